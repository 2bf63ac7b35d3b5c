namespace FrameworkX;

/// <summary>A key of a key-frame track: seconds from the track's start.</summary>
internal interface ITimedKey
{
    float KeyTime { get; }
}

/// <summary>What one frame of a key-frame track does.</summary>
internal enum TrackStep
{
    /// <summary>Before the first key's time, or the track does not run: nothing is set.</summary>
    Nothing,

    /// <summary>Set the value between keys <c>index - 1</c> and <c>index</c> at the factor.</summary>
    Interpolate,

    /// <summary>The last key was passed and the track stopped; some tracks set the last key's value.</summary>
    Ended,

    /// <summary>The last key was passed and the track starts again from 0; nothing is set.</summary>
    Looped,
}

/// <summary>
/// The one rule of every key-frame track (keys in list order, times increasing): each frame the time grows by
/// the scaled frame time; passing the current key's time moves to the next key, and a frame that steps to a
/// next key interpolates in that frame; only the frame that passes the last key ends or restarts the track and
/// sets nothing else. Two keys at one time give the later key's value.
/// </summary>
internal static class KeyFrameTrack
{
    /// <summary>The start on enable: time and index 0, running with at least one key.</summary>
    public static void Restart(int keyCount, ref int index, ref float time, ref bool running)
    {
        index = 0;
        time = 0;
        running = keyCount > 0;
    }

    public static TrackStep Step<TKey>(List<TKey>? keys, bool loop, float deltaTime, ref int index, ref float time, ref bool running,
        out float factor) where TKey : class, ITimedKey
    {
        factor = 0;
        if (!running || keys is null || keys.Count == 0) return TrackStep.Nothing;
        time += deltaTime;
        if (index < keys.Count && time > keys[index].KeyTime) index++;
        if (index >= keys.Count)
        {
            if (loop)
            {
                time = 0;
                index = 0;
                return TrackStep.Looped;
            }
            running = false;
            return TrackStep.Ended;
        }
        if (index == 0) return TrackStep.Nothing;
        float from = keys[index - 1].KeyTime, to = keys[index].KeyTime;
        factor = to == from ? 1f : (time - from) / (to - from);
        return TrackStep.Interpolate;
    }
}
