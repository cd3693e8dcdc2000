using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

/// <summary>Drawing components scene files can name.</summary>
internal static class RenderSceneTypes
{
    /// <summary>
    /// A mesh made of one primitive (the shape fields at the top), of parts, or of both.
    /// <c>color</c> tints the whole mesh; each part has its own vertex colour.
    /// </summary>
    public sealed record MeshRendererDef : ComponentDef
    {
        public PrimitiveKind? Primitive { get; init; }
        public Vector3 Size { get; init; } = Vector3.One;
        public float Radius { get; init; } = 0.5f;
        public float? TopRadius { get; init; }
        public float TubeRadius { get; init; } = 0.15f;
        public float CornerRadius { get; init; } = 0.1f;
        public float Height { get; init; } = 1f;
        public int Segments { get; init; }
        public int Rings { get; init; }
        public int Subdivisions { get; init; } = 2;
        public bool Flat { get; init; }
        public List<PrimitivePart>? Parts { get; init; }

        public Color Color { get; init; } = Color.White;
        public MaterialKind Material { get; init; } = MaterialKind.Lit;
        public bool Highlight { get; init; }
        public bool Visible { get; init; } = true;
        public int RenderOrder { get; init; }
    }

    // Every instance of one scene asset shares one mesh, so the GPU holds one copy of it.
    private static readonly ConditionalWeakTable<MeshRendererDef, Mesh> Built = new();

    public static void Register()
    {
        SceneLoader.Register<MeshRendererDef>("MeshRenderer", (go, d) =>
        {
            var mesh = Built.GetValue(d, def => BuildMesh(def, go.Name));
            go.AddComponent(new MeshRenderer
            {
                Mesh = mesh.TriangleCount > 0 ? mesh : null,
                Tint = d.Color,
                Material = d.Material,
                Highlight = d.Highlight,
                Visible = d.Visible,
                RenderOrder = d.RenderOrder,
            });
        });
    }

    /// <summary>Builds what the entry describes; a part that cannot be built is logged and left out.</summary>
    internal static Mesh BuildMesh(MeshRendererDef d, string owner)
    {
        var b = new MeshBuilder();
        if (d.Primitive is null && (d.Parts is null || d.Parts.Count == 0))
        {
            Log.Error($"MeshRenderer on \"{owner}\" names neither a primitive nor parts; it draws nothing");
            return Mesh.Empty;
        }
        if (d.Primitive is { } kind)
        {
            var single = new PrimitivePart
            {
                Primitive = kind, Size = d.Size, Radius = d.Radius, TopRadius = d.TopRadius, TubeRadius = d.TubeRadius,
                CornerRadius = d.CornerRadius, Height = d.Height, Segments = d.Segments, Rings = d.Rings,
                Subdivisions = d.Subdivisions, Flat = d.Flat,
            };
            TryAdd(b, single, $"MeshRenderer on \"{owner}\"");
        }
        if (d.Parts != null)
            for (int i = 0; i < d.Parts.Count; i++)
                TryAdd(b, d.Parts[i], $"MeshRenderer on \"{owner}\", parts[{i}]");
        return b.Build(owner);
    }

    private static void TryAdd(MeshBuilder b, PrimitivePart part, string where)
    {
        if (part is null) { Log.Error($"{where}: empty part"); return; }
        try { b.Add(part); }
        catch (ArgumentException e) { Log.Error($"{where}: {part.Primitive}: {e.Message}; left out"); }
    }
}
