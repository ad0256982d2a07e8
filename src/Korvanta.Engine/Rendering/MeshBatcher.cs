using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvanta.Engine.Rendering;

/// <summary>
/// Groups a pass's meshes into draw calls. Everything drawn with the same <see cref="Mesh"/> object and the same
/// <see cref="Material"/> object (and the same handedness: a mirrored copy turns its triangles around) is one batch,
/// drawn with instancing: a thousand copies of a palm cost one draw call, not a thousand. Copies of a mesh or a material
/// (Clone, or the same shape built twice) are different objects and are not grouped.
/// Batches come nearest first, so near things hide far ones before those are shaded.
/// </summary>
public sealed class MeshBatcher
{
    public readonly record struct Batch(Mesh Mesh, Material? Material, bool Mirrored, int Start, int Count, float Nearest);

    private struct Item
    {
        public Mesh Mesh;
        public Material? Material;
        public Matrix4x4 World;
        public bool Mirrored;
        public float Distance;
        public int Group;
    }

    private readonly struct Key : IEquatable<Key>
    {
        public readonly Mesh Mesh; public readonly Material? Material; public readonly bool Mirrored;
        public Key(Mesh m, Material? mat, bool mirrored) { Mesh = m; Material = mat; Mirrored = mirrored; }
        public bool Equals(Key o) => ReferenceEquals(Mesh, o.Mesh) && ReferenceEquals(Material, o.Material) && Mirrored == o.Mirrored;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), Material == null ? 0 : RuntimeHelpers.GetHashCode(Material), Mirrored);
    }

    private readonly List<Item> _items = new();
    private readonly Dictionary<Key, int> _groupOf = new();
    private readonly List<Batch> _batches = new();
    private readonly List<(int group, float nearest, int count, int first)> _groups = new();
    private int[] _groupStart = Array.Empty<int>();
    private Matrix4x4[] _worlds = Array.Empty<Matrix4x4>();

    public int ItemCount => _items.Count;
    public IReadOnlyList<Batch> Batches => _batches;
    /// <summary>World matrices of every batch, each batch's run from its Start.</summary>
    public ReadOnlySpan<Matrix4x4> Worlds => _worlds.AsSpan(0, _items.Count);

    public void Clear()
    {
        _items.Clear();
        _batches.Clear();
    }

    /// <summary>Adds one copy, <paramref name="distance"/> metres from the camera.</summary>
    public void Add(Mesh mesh, Material? material, in Matrix4x4 world, float distance)
    {
        _items.Add(new Item { Mesh = mesh, Material = material, World = world, Mirrored = world.GetDeterminant() < 0, Distance = distance });
    }

    /// <summary>
    /// Makes the batches. Without <paramref name="instancing"/> every copy is a batch of its own (the way to measure
    /// what instancing saves, and the fallback where the graphics card cannot instance).
    /// </summary>
    public void Build(bool instancing = true)
    {
        _batches.Clear();
        _groups.Clear();
        _groupOf.Clear();
        int n = _items.Count;
        if (_worlds.Length < n) _worlds = new Matrix4x4[Math.Max(n, _worlds.Length * 2)];
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            int g;
            if (!instancing) { g = _groups.Count; _groups.Add((g, it.Distance, 0, i)); }
            else if (!_groupOf.TryGetValue(new Key(it.Mesh, it.Material, it.Mirrored), out g))
            {
                g = _groups.Count;
                _groupOf.Add(new Key(it.Mesh, it.Material, it.Mirrored), g);
                _groups.Add((g, it.Distance, 0, i));
            }
            it.Group = g;
            var gr = _groups[g];
            _groups[g] = (g, MathF.Min(gr.nearest, it.Distance), gr.count + 1, gr.first);
        }
        // Places in the matrix array, group by group.
        if (_groupStart.Length < _groups.Count) _groupStart = new int[Math.Max(_groups.Count, _groupStart.Length * 2)];
        int start = 0;
        for (int g = 0; g < _groups.Count; g++) { _groupStart[g] = start; start += _groups[g].count; }
        Span<int> fill = _groups.Count <= 1024 ? stackalloc int[_groups.Count] : new int[_groups.Count];
        for (int i = 0; i < n; i++)
        {
            ref var it = ref items[i];
            _worlds[_groupStart[it.Group] + fill[it.Group]++] = it.World;
        }
        _groups.Sort(static (a, b) => a.nearest.CompareTo(b.nearest));
        foreach (var (g, nearest, count, first) in _groups)
        {
            // The group's first item tells its mesh and material.
            ref var it = ref items[first];
            _batches.Add(new Batch(it.Mesh, it.Material, it.Mirrored, _groupStart[g], count, nearest));
        }
    }
}
