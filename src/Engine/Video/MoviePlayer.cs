using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine;

/// <summary>
/// Plays a movie over everything, full screen on black, on real time: the picture keeps its proportions and
/// fills the screen's width or height. A touch or a mouse press ends it; so does its last frame. The screen
/// under it takes no pointer while it plays. Its object goes when it ends.
/// </summary>
public sealed class MoviePlayer : Component
{
    /// <summary>Above every canvas the game makes.</summary>
    public const int SortingOrder = short.MaxValue;

    private MovieFile? _movie;
    private RawImage? _picture;
    private Texture? _shown;
    private int _shownIndex = -1;
    private double _time;
    private Action? _ended;

    /// <summary>True until it ends.</summary>
    public bool IsPlaying => _movie is not null && !IsDestroyed;

    /// <summary>Starts <paramref name="movie"/> on its own overlay; <paramref name="ended"/> runs once when it ends.</summary>
    public static MoviePlayer Play(EngineHost host, MovieFile movie, Action? ended = null)
    {
        ArgumentNullException.ThrowIfNull(movie);
        var root = RectTransform.Create("MoviePlayer", null, host);
        root.SceneObject.Add<Canvas>(c => c.SortingOrder = SortingOrder);
        root.SceneObject.Add<GraphicRaycaster>();
        // The black behind the picture is what blocks the pointer.
        root.SceneObject.Add<Image>(i => i.Color = Color.Black);
        var picture = RectTransform.Create("picture", root, host);
        var player = root.SceneObject.Add<MoviePlayer>();
        player._movie = movie;
        player._ended = ended;
        player._picture = picture.SceneObject.Add<RawImage>(r => r.RaycastTarget = false);
        player.ShowFrame(0);
        return player;
    }

    protected internal override void OnUpdate()
    {
        if (_movie is null) return;
        if (Touched())
        {
            Stop();
            return;
        }
        _time += Host.Time.UnscaledDeltaTime;
        int index = (int)(_time * _movie.Rate);
        if (index >= _movie.Frames.Count) Stop();
        else ShowFrame(index);
    }

    /// <summary>Ends it now: the overlay goes and the end callback runs.</summary>
    public void Stop()
    {
        if (_movie is null) return;
        _movie = null;
        if (_shown is not null) Host.Destroy(_shown);
        _shown = null;
        Host.Destroy(SceneObject);
        var ended = _ended;
        _ended = null;
        try { ended?.Invoke(); }
        catch (Exception e) { Host.Log.Error($"movie end handler failed: {e.Message}"); }
    }

    private bool Touched()
    {
        var input = Host.Input;
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1)) return true;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) return true;
        return false;
    }

    private void ShowFrame(int index)
    {
        if (index == _shownIndex || _movie is null || _picture is null) return;
        _shownIndex = index;
        Texture next;
        try { next = new Texture($"movie frame {index}", _movie.Frames[index]); }
        catch (Exception e)
        {
            Host.Log.Error($"movie frame {index} cannot be shown: {e.Message}");
            return;
        }
        if (_shown is not null) Host.Destroy(_shown);
        _shown = next;
        _picture.Texture = next;
        Fit(_picture.RectTransform!, next.Width, next.Height);
    }

    // Centred, as large as the screen allows at the picture's proportions.
    private void Fit(RectTransform rect, int width, int height)
    {
        float sw = Host.Screen.Width, sh = Host.Screen.Height;
        float scale = MathF.Min(sw / width, sh / height);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(width * scale, height * scale);
    }
}
