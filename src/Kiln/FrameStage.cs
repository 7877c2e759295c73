namespace Kiln;

/// <summary>The stages of one frame, in the order <see cref="Engine.RunFrame"/> runs them.</summary>
public enum FrameStage
{
    /// <summary>Reading the devices (when the host opens the frame before it) and taking the snapshot.</summary>
    Input,

    /// <summary><c>Start</c> calls of components that have not started.</summary>
    Starts,

    FixedSteps,
    HostMessages,

    /// <summary>UI layout and pointer events.</summary>
    UiEvents,

    Update,

    /// <summary>Routines waiting for the next frame or for seconds.</summary>
    Routines,

    Destroys,

    /// <summary>Submitting the world to the GPU (uploads apart).</summary>
    RenderWorld,

    /// <summary>Submitting the UI to the GPU (uploads apart).</summary>
    RenderUi,

    /// <summary>Uploading meshes and textures whose contents changed; it happens inside the drawing stages.</summary>
    GpuUpload,

    EndOfFrame,

    /// <summary>Showing the frame, which includes waiting for the frame cap when there is one.</summary>
    Present,

    SceneLoad,
}
