namespace Quandle.Platform.Assets;

/// <summary>
/// Reads one component of a template from its fields, checking them as it goes, and returns the recipe that
/// adds the configured component to each instance. Runs when the template loads, not per instance.
/// </summary>
public delegate ComponentRecipe ComponentLoader(ComponentFields fields);
