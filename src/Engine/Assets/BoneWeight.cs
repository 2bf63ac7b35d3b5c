namespace Velmoranth.Engine;

/// <summary>Up to four bones that move one skinned vertex: indices into the mesh's bind poses (and the
/// renderer's bones) with their weights. Unused places have weight 0.</summary>
public readonly record struct BoneWeight(int Index0, float Weight0, int Index1 = 0, float Weight1 = 0, int Index2 = 0, float Weight2 = 0, int Index3 = 0, float Weight3 = 0)
{
    public int IndexAt(int i) => i switch { 0 => Index0, 1 => Index1, 2 => Index2, 3 => Index3, _ => throw new ArgumentOutOfRangeException(nameof(i)) };

    public float WeightAt(int i) => i switch { 0 => Weight0, 1 => Weight1, 2 => Weight2, 3 => Weight3, _ => throw new ArgumentOutOfRangeException(nameof(i)) };
}
