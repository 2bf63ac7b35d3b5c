namespace Velmoranth.Engine;

/// <summary>What a curve or a clip does past its end (and, for curves, before its start).</summary>
public enum WrapMode
{
    /// <summary>Plays once: a curve holds its end values; a clip stops at its end and reports stopped.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Runs back and forth between the ends.</summary>
    PingPong,

    /// <summary>Holds the end: a curve as <see cref="Once"/>; a clip keeps playing on its last pose.</summary>
    ClampForever,
}
