namespace Velmoranth.Engine;

/// <summary>
/// The slots of a frame, in the order <see cref="EngineHost.RunFrame"/> runs them. This order is the one
/// declaration of it: subsystems pick a slot and a priority inside it, never a place of their own. In each
/// slot the engine's own work (named per slot below) runs at priority 0, before subsystems of priority 0
/// or more; subsystems with a negative priority run before it.
/// </summary>
public enum FramePhase
{
    /// <summary>The window's input snapshot becomes keys, mouse and touches.</summary>
    Input,

    /// <summary>Messages other threads and stand-ins posted for named objects, delivered on the main thread.</summary>
    HostMessages,

    /// <summary>Runs once per fixed step (zero or more times a frame): the fixed-step hooks. Start hooks of new
    /// components run before this slot and again before <see cref="Update"/>.</summary>
    FixedStep,

    /// <summary>Update hooks, repeating timers, resumable tasks.</summary>
    Update,

    /// <summary>Path search, a slice of time per frame.</summary>
    PathSearch,

    /// <summary>Clip animation and particles.</summary>
    Animation,

    /// <summary>Tweens.</summary>
    Tweens,

    /// <summary>Late-update hooks and delayed destroys; entity late ticks at <see cref="PhasePriority.EntityLateTicks"/>,
    /// then cameras at <see cref="PhasePriority.Cameras"/>.</summary>
    LateUpdate,

    /// <summary>Things placed over the world from where the cameras ended up: name plates, floating texts, bubbles.</summary>
    Overhead,

    /// <summary>Canvas layout: scalers, root canvas fit, layout groups, the canvas draw list.</summary>
    Layout,

    /// <summary>The frame description is filled (cameras with their draw lists, canvases in order); after the
    /// slot the renderer draws it.</summary>
    RenderExtraction,

    /// <summary>Sound sources and the listener.</summary>
    Audio,

    /// <summary>End-of-frame tasks, a scene load asked for during the frame, dropping destroyed components.</summary>
    EndOfFrame,
}

/// <summary>Priorities inside a slot that more than one part of the system agrees on (lower runs first).</summary>
public static class PhasePriority
{
    /// <summary>The engine's own work in a slot.</summary>
    public const int Engine = 0;

    /// <summary>Entities' late ticks in <see cref="FramePhase.LateUpdate"/>, after the components' late hooks.</summary>
    public const int EntityLateTicks = 100;

    /// <summary>Cameras in <see cref="FramePhase.LateUpdate"/>, after everything they may follow has moved.</summary>
    public const int Cameras = 200;

    /// <summary>Cameras put their views into the frame in <see cref="FramePhase.RenderExtraction"/>, before
    /// anything that fills their draw lists.</summary>
    public const int CameraViews = -100;

    /// <summary>Renderers fill the cameras' draw lists in <see cref="FramePhase.RenderExtraction"/>, after the views are in.</summary>
    public const int DrawLists = -50;

    /// <summary>The physics step in <see cref="FramePhase.FixedStep"/> (trigger contacts), after the fixed-step hooks.</summary>
    public const int Physics = 100;
}
