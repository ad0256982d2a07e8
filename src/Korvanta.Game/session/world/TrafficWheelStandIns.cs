using System.Numerics;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Car.Models;

namespace Korvanta.Game.Session;

public static partial class TrafficSetup
{
    /// <summary>Sides of a far traffic wheel: at the distance it is drawn from, twelve look as round as forty.</summary>
    internal const int FAR_WHEEL_SIDES = 12;

    /// <summary>
    /// Gives a catalogue wheel's merged parts (in the wheel's own frame, axle along X, rim face at -X) cheap stand-ins
    /// for far away: the tyre a twelve-sided ring of its own size, the rim a flat disc on its outer face, and the brake
    /// (hidden behind the rim at that distance) nothing. Each catalogue wheel has about 1 600 triangles; its stand-in
    /// fewer than 100, which counts when twenty cars drive about.
    /// </summary>
    internal static void GiveWheelFarStandIns(List<(Material mat, Mesh mesh)> wheelParts)
    {
        foreach (var (mat, mesh) in wheelParts)
        {
            if (mesh.Vertices.Length == 0) continue;
            float minX = float.MaxValue, maxX = float.MinValue, minR = float.MaxValue, maxR = 0f;
            foreach (var v in mesh.Vertices)
            {
                float r = MathF.Sqrt(v.Y * v.Y + v.Z * v.Z);
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minR = MathF.Min(minR, r); maxR = MathF.Max(maxR, r);
            }
            var b = new MeshBuilder();
            if (mat.Name == "tyre")
            {
                // profile (radius, along the axle): up the outer sidewall, across the tread, down the inner sidewall
                float shoulder = (maxX - minX) * 0.12f;
                b.Lathe(new List<Vector2> { new(minR, minX), new(maxR, minX + shoulder), new(maxR, maxX - shoulder), new(minR, maxX) }, FAR_WHEEL_SIDES, 6f);
            }
            else if (mat.Name.StartsWith("rim", StringComparison.Ordinal))
                b.Lathe(new List<Vector2> { new(0f, minX), new(maxR, minX) }, FAR_WHEEL_SIDES);
            mesh.Far = b.Build(mesh.Name + " far");
        }
    }
}
