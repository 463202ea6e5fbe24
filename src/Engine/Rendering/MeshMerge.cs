namespace Engine;

/// <summary>
/// Folds the plain mesh parts right under an object into one mesh per material, so a built piece made of many
/// small parts is drawn as a few objects. A plain part has no children and nothing but its mesh filter and
/// renderer; it is taken away once merged. The material stays shared, so its colour can still change afterwards.
/// Merge a template before it is cloned and every copy shares the merged meshes.
/// </summary>
public static class MeshMerge
{
    /// <summary>Name of the objects that hold the merged meshes.</summary>
    public const string MergedName = "Merged";

    /// <summary>
    /// Merges the plain parts under <paramref name="root"/>, except those in <paramref name="keep"/> (parts that
    /// something else holds on to); returns how many parts were folded in.
    /// </summary>
    public static int MergeChildren(Transform root, params Renderer[] keep)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new List<(Material Material, int Layer, List<MeshRenderer> Parts)>();
        for (int i = 0; i < root.childCount; i++)
        {
            var t = root.GetChild(i);
            if (!Plain(t, out var renderer, out var material) || Array.IndexOf(keep, renderer) >= 0) continue;
            int layer = t.gameObject.layer;
            int g = groups.FindIndex(x => ReferenceEquals(x.Material, material) && x.Layer == layer);
            if (g < 0) groups.Add((material, layer, new List<MeshRenderer> { renderer }));
            else groups[g].Parts.Add(renderer);
        }
        int folded = 0;
        foreach (var (material, layer, parts) in groups)
        {
            if (parts.Count < 2) continue;
            var go = new GameObject(MergedName) { layer = layer };
            go.transform.SetParent(root, false);
            go.AddComponent<MeshFilter>().sharedMesh = Build(parts, root);
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
            foreach (var p in parts)
            {
                Object.DestroyImmediate(p.gameObject);
            }
            folded += parts.Count;
        }
        return folded;
    }

    private static bool Plain(Transform t, out MeshRenderer renderer, out Material material)
    {
        renderer = null!;
        material = null!;
        var go = t.gameObject;
        if (t.childCount != 0 || !go.activeSelf) return false;
        var components = go.GetComponents<Component>();
        if (components.Length != 3) return false;
        if (go.GetComponent<MeshRenderer>() is not { } r || go.GetComponent<MeshFilter>() is null) return false;
        if (!r.enabled || r.Mesh is not { } mesh || mesh.blendShapeCount != 0 || mesh.indices.Length == 0) return false;
        var mats = r.sharedMaterials;
        if (mats.Length != 1 || mats[0] is not { } m) return false;
        renderer = r;
        material = m;
        return true;
    }

    /// <summary>
    /// The merged mesh and its coarser versions. No part turns coarser before the largest one would on its own; after
    /// that each part goes down its own chain at the size it would alone (a part without a coarser version stays as
    /// it is). Every distinct size at which some part switches starts a coarser merged version, unless it would save
    /// little, in which case those parts switch with the next one.
    /// </summary>
    private static Mesh Build(List<MeshRenderer> parts, Transform root)
    {
        var toRoot = root.worldToLocalMatrix;
        var chains = new List<Mesh>[parts.Count];
        var reach = new List<float>[parts.Count];
        var matrices = new Matrix4x4[parts.Count];
        var scales = new float[parts.Count];
        var switches = new List<float>();
        float first = 0f;
        for (int i = 0; i < parts.Count; i++)
        {
            var a = matrices[i] = toRoot * parts[i].transform.localToWorldMatrix;
            scales[i] = MathF.Sqrt(MathF.Max(a.GetColumn3(0).sqrMagnitude, MathF.Max(a.GetColumn3(1).sqrMagnitude, a.GetColumn3(2).sqrMagnitude)));
            // a part whose first step is a stand-in for a few pixels counts with its bounds, as it did alone
            var mesh = parts[i].Mesh!;
            first = MathF.Max(first, MathF.Min(Own(mesh), mesh.bounds.extents.magnitude) * scales[i]);
        }
        for (int i = 0; i < parts.Count; i++)
        {
            chains[i] = new List<Mesh> { parts[i].Mesh! };
            // the renderer steps down only while every step so far is small enough, so a level is reached at the
            // largest radius of the steps before it
            reach[i] = new List<float> { 0f };
            for (var m = parts[i].Mesh!; m.lowDetail is { } low && chains[i].Count < 9; m = low)
            {
                float at = MathF.Max(MathF.Max(reach[i][^1], first), Own(m) * scales[i]);
                chains[i].Add(low);
                reach[i].Add(at);
                switches.Add(at);
            }
        }
        switches.Sort();
        var top = Merge(Pick(0f, out int triangles), matrices);
        var last = top;
        for (int k = 0; k < switches.Count; k++)
        {
            float at = switches[k];
            if (k > 0 && at <= switches[k - 1] * 1.001f) continue;
            var meshes = Pick(at, out int fewer);
            if (fewer * 10 > triangles * 9) continue;
            last.lowDetail = Merge(meshes, matrices);
            last.lowDetailRadius = at;
            last = last.lowDetail;
            triangles = fewer;
        }
        return top;

        static float Own(Mesh m) => m.lowDetailRadius > 0f ? m.lowDetailRadius : m.bounds.extents.magnitude;

        // each part's mesh once the merged mesh is under the size at which a part of radius `below` switches
        Mesh[] Pick(float below, out int count)
        {
            var meshes = new Mesh[parts.Count];
            count = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                int j = 0;
                while (j + 1 < chains[i].Count && reach[i][j + 1] <= below) j++;
                meshes[i] = chains[i][j];
                count += meshes[i].indices.Length / 3;
            }
            return meshes;
        }
    }

    private static Mesh Merge(Mesh[] meshes, Matrix4x4[] matrices)
    {
        int vertices = 0, indices = 0;
        bool colours = false;
        foreach (var m in meshes)
        {
            vertices += m.positions.Length;
            indices += m.indices.Length;
            colours |= m.colorArray.Length != 0;
        }
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var col = colours ? new Color[vertices] : null;
        var tri = new int[indices];
        int v0 = 0, i0 = 0;
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = meshes[i];
            var a = matrices[i];
            // Normals go through the cofactor matrix, as the shader does, so a stretched part stays lit the same;
            // a mirroring transform flips the winding, which is put back here.
            var c0 = Vector3.Cross(a.GetColumn3(1), a.GetColumn3(2));
            var c1 = Vector3.Cross(a.GetColumn3(2), a.GetColumn3(0));
            var c2 = Vector3.Cross(a.GetColumn3(0), a.GetColumn3(1));
            float det = Vector3.Dot(a.GetColumn3(0), c0);
            float sign = det < 0f ? -1f : 1f;
            for (int v = 0; v < m.positions.Length; v++)
            {
                pos[v0 + v] = a.MultiplyPoint3x4(m.positions[v]);
                if (v < m.normalArray.Length)
                {
                    var n = m.normalArray[v];
                    nrm[v0 + v] = (c0 * n.x + c1 * n.y + c2 * n.z) * sign;
                }
                if (col is not null) col[v0 + v] = v < m.colorArray.Length ? m.colorArray[v] : Color.white;
            }
            for (int k = 0; k < m.indices.Length; k += 3)
            {
                tri[i0 + k] = v0 + m.indices[k];
                tri[i0 + k + 1] = v0 + m.indices[det < 0f ? k + 2 : k + 1];
                tri[i0 + k + 2] = v0 + m.indices[det < 0f ? k + 1 : k + 2];
            }
            v0 += m.positions.Length;
            i0 += m.indices.Length;
        }
        var merged = new Mesh(MergedName);
        merged.SetGeometry(pos, tri, nrm);
        if (col is not null) merged.colors = col;
        return merged;
    }
}
