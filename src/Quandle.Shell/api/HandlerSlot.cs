namespace Extension;

/// <summary>A named notification slot of a component (a scroll view's drag-finished handler, say) as a key of <see cref="ScriptHandlers"/>.</summary>
internal readonly record struct HandlerSlot(object Owner, string Name);
