/*
 * Dumps a mesh as Wavefront OBJ text, built up in memory and written to the path in one go,
 * replacing a file already there.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace StatuePreview;

/// <summary>Wavefront OBJ with colours after each vertex ("v x y z r g b", which most viewers read).</summary>
internal static class ObjWriter
{
    public static void Write(Mesh mesh, string path)
    {
        // Keeps the decimal point whatever the machine's locale; a comma locale would otherwise
        // write 0,5.
        var inv = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append("# ").AppendLine(mesh.Name);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            var c = mesh.Colors?[i] ?? Color.White;
            text.AppendLine(string.Format(inv, "v {0:F5} {1:F5} {2:F5} {3:F4} {4:F4} {5:F4}", p.X, p.Y, p.Z, c.R, c.G, c.B));
        }
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.Normals[i];
            text.AppendLine(string.Format(inv, "vn {0:F5} {1:F5} {2:F5}", n.X, n.Y, n.Z));
        }
        for (int i = 0; i + 2 < mesh.IndexCount; i += 3)
        {
            // OBJ counts from 1, so index 0 becomes 1; one number serves position and normal
            // because both lists were written in vertex order.
            int a = mesh.Indices[i] + 1, b = mesh.Indices[i + 1] + 1, c = mesh.Indices[i + 2] + 1;
            text.AppendLine($"f {a}//{a} {b}//{b} {c}//{c}");
        }
        File.WriteAllText(path, text.ToString());
    }
}
