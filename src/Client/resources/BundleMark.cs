using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>Makes its object a user of a bundle key (<see cref="CountManager"/>) from <see cref="Init"/> until
/// the object is destroyed. Copies of a marked object carry the key; they count once they are initialised.</summary>
[TemplateComponent("BundleMark")]
public sealed class BundleMark : Component
{
    /// <summary>The bundle key whose user this object is.</summary>
    [TemplateField] public string strBundleMark = "";

    // The counts the key went into, so the removal reaches them whichever client is current by then.
    private CountManager? _counts;

    /// <summary>A non-empty key replaces the stored one, an empty one keeps it; a stored key counts one user.</summary>
    public void Init(string? key)
    {
        if (!string.IsNullOrEmpty(key)) strBundleMark = key;
        if (string.IsNullOrEmpty(strBundleMark)) return;
        _counts ??= CountManager.Instance;
        _counts.AddOne(strBundleMark);
    }

    protected override void OnDestroyed()
    {
        if (!string.IsNullOrEmpty(strBundleMark)) (_counts ?? CountManager.Instance).RemoveOne(strBundleMark);
    }
}
