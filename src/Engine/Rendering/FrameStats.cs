namespace Engine;

/// <summary>Counts of the last drawn frame, for tuning and the benchmark.</summary>
/// <param name="DrawCalls">Index ranges sent to the GPU (each costs about 11 µs under Mesa).</param>
/// <param name="Opaque">Opaque index ranges in view.</param>
/// <param name="Transparent">Transparent index ranges in view.</param>
/// <param name="Culled">Renderers left out as outside the view.</param>
/// <param name="Shadows">Blob shadows drawn.</param>
/// <param name="MeshesOnGpu">Meshes with a GPU copy.</param>
/// <param name="LabelsComposed">Text widgets whose texture was composed afresh (text or look changed).</param>
/// <param name="WidgetImages">Image widgets drawn.</param>
/// <param name="WidgetTexts">Text widgets drawn.</param>
/// <param name="Triangles">Scene triangles sent to the GPU: under a software rasteriser each costs its transform and setup even off screen.</param>
public readonly record struct FrameStats(int DrawCalls, int Opaque, int Transparent, int Culled, int Shadows, int MeshesOnGpu, int LabelsComposed,
    int WidgetImages = 0, int WidgetTexts = 0, int Triangles = 0);
