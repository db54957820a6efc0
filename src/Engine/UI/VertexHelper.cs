namespace Kesto.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local space, colour, texture coordinate
/// (0,0 is the bottom-left of the texture picture).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0) { this.position = position; this.color = color; this.uv0 = uv0; }

    public static UIVertex SimpleVert => new(Vector3.zero, new Color32(255, 255, 255, 255), Vector2.zero);
}

/// <summary>The triangles a graphic draws: vertices in local space and indices, three a triangle.</summary>
public sealed class UIMesh
{
    internal readonly List<UIVertex> vertices = new();
    internal readonly List<int> indices = new();

    public IReadOnlyList<UIVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;
    /// <summary>Grows each time the mesh is rebuilt.</summary>
    public int Version { get; internal set; }
}

/// <summary>Collects the vertices and triangles of a graphic while it builds its mesh.</summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> vertices = new();
    readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;
    public int CurrentIndexCount => indices.Count;

    public void Clear() { vertices.Clear(); indices.Clear(); }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => vertices.Add(new UIVertex(position, color, uv0));
    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = vertices.Count;
        if ((uint)idx0 >= (uint)n || (uint)idx1 >= (uint)n || (uint)idx2 >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"A triangle ({idx0}, {idx1}, {idx2}) names a vertex beyond the {n} added.");
        indices.Add(idx0); indices.Add(idx1); indices.Add(idx2);
    }

    /// <summary>Adds four vertices in order and the two triangles (0, 1, 2) and (2, 3, 0) over them.</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        if (verts.Length < 4) throw new ArgumentException("A quad needs four vertices.", nameof(verts));
        AddQuad(verts[0], verts[1], verts[2], verts[3]);
    }

    public void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        int start = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c); vertices.Add(d);
        indices.Add(start); indices.Add(start + 1); indices.Add(start + 2);
        indices.Add(start + 2); indices.Add(start + 3); indices.Add(start);
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with the texture region <paramref name="uvMin"/>..<paramref name="uvMax"/>.</summary>
    public void AddRect(Vector2 min, Vector2 max, Color32 color, Vector2 uvMin, Vector2 uvMax)
    {
        AddQuad(new UIVertex(new Vector3(min.x, min.y), color, new Vector2(uvMin.x, uvMin.y)),
                new UIVertex(new Vector3(min.x, max.y), color, new Vector2(uvMin.x, uvMax.y)),
                new UIVertex(new Vector3(max.x, max.y), color, new Vector2(uvMax.x, uvMax.y)),
                new UIVertex(new Vector3(max.x, min.y), color, new Vector2(uvMax.x, uvMin.y)));
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = vertices[i];
    public void SetUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    /// <summary>Copies the vertices into <paramref name="stream"/> as a plain triangle list (three vertices a triangle).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var i in indices) stream.Add(vertices[i]);
    }

    public void FillMesh(UIMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.vertices.Clear(); mesh.vertices.AddRange(vertices);
        mesh.indices.Clear(); mesh.indices.AddRange(indices);
        mesh.Version++;
    }
}
