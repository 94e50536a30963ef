namespace Quandle.Window;

/// <summary>How <see cref="RaylibRenderer"/> sends the draw list to the GPU.</summary>
public enum RaylibDrawPath
{
    /// <summary>Through <see cref="RaylibUiPipeline"/>; where its shader does not build, through the batch, with a warning.</summary>
    Pipeline,

    /// <summary>Vertex by vertex through the library's immediate-mode batch, the pipeline's fallback, chosen on purpose.</summary>
    Batch,
}
