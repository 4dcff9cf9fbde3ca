/*
 * Checks the asset side of rendering: shader lookup and fallback, material properties, mesh data
 * and limits, and texture pixel access. Most of it sets values and reads them back directly, often
 * through a copy made with a copy constructor, to show that the copy carries the data. Only the
 * missing-shader test goes on to step the host, since it must show that such a material still
 * reaches a draw.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Xunit;

namespace Orrery.Engine.Tests.Rendering;

public sealed class MaterialAndMeshTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Theory]
    [InlineData("Unlit/Texture", true)]
    [InlineData("Unlit/Color", true)]
    [InlineData("UI/Default", true)]
    [InlineData("Orrery/Grayscale", true)]
    [InlineData("Orrery/GaussianBlur", true)]
    [InlineData("GD/RadialBlur", true)]
    [InlineData("Legacy Shaders/Decal", true)]
    [InlineData("Nobody/Wrote/This", false)]
    public void ShaderFind_Names_FoundOrNull(string name, bool found)
    {
        Assert.Equal(found, Shader.Find(name) is not null);
    }

    [Fact]
    public void Material_MissingShader_StillDrawsAsUnlitTexture()
    {
        var byName = new Material("Custom/Missing");
        // Shader.Find gives null for an unknown name, so this passes a null shader. That yields
        // the shared unlit shader itself, while the constructor taking a name yields an
        // unsupported shader that keeps the missing name and borrows the unlit fragment source.
        var byNull = new Material(Shader.Find("Custom/Missing"));

        Assert.Equal("Custom/Missing", byName.ShaderName);
        Assert.False(byName.Shader.IsSupported);
        Assert.Equal(BuiltinShaders.UnlitTexture.FragmentSource, byName.Shader.FragmentSource);
        Assert.Same(BuiltinShaders.UnlitTexture, byNull.Shader);
        // The missing name is looked up twice above, yet exactly one log entry may mention it.
        Assert.Single(fixture.Log, l => l.Text.Contains("\"Custom/Missing\" not found"));

        var so = new SceneObject("sprite");
        var camera = new SceneObject("cam").AddComponent<Camera>();
        var r = so.AddComponent<SpriteRenderer>();
        r.SharedMaterial = byName;
        fixture.Host.Step();
        Assert.Same(byName, Assert.Single(fixture.Host.Device.Draws).Material);
        Assert.NotNull(camera);
    }

    [Fact]
    public void Material_Properties_RoundTripAndCopy()
    {
        var texture = new Texture2D(2, 2) { Name = "tex" };
        var m = new Material(Shader.Find("GD/RadialBlur"));
        m.SetColor("_TintColor", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        m.SetVector("_Center", new Vector4(1, 2, 3, 4));
        m.SetVector("_Dir3", new Vector3(5, 6, 7));
        m.SetFloat("_fSampleDist", 1.5f);
        m.SetInt("_Steps", 7);
        m.SetTexture("_MainTex", texture);
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.MainTextureScale = new Vector2(2, 3);

        var copy = new Material(m);
        // Changing the source after copying shows that the copy holds its own values: it must
        // still read 1.5, not 9.
        m.SetFloat("_fSampleDist", 9);

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), copy.GetColor("_TintColor"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Center"));
        // A Vector3 is stored as a Vector4 with w set to 0.
        Assert.Equal(new Vector4(5, 6, 7, 0), copy.GetVector("_Dir3"));
        Assert.Equal(1.5f, copy.GetFloat("_fSampleDist"));
        Assert.Equal(7, copy.GetInt("_Steps"));
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal((new Vector2(0.25f, 0.5f), new Vector2(2, 3)), (copy.MainTextureOffset, copy.MainTextureScale));
        Assert.Equal("GD/RadialBlur", copy.ShaderName);
        Assert.True(copy.HasProperty("_TintColor"));
        Assert.False(copy.HasProperty("_Nothing"));
        Assert.Equal(Color.White, copy.GetColor("_Nothing"));
        // Property values belong to the material, not to its shader, so a change of shader keeps
        // them.
        copy.Shader = Shader.Find("Unlit/Color")!;
        Assert.Equal(1.5f, copy.GetFloat("_fSampleDist"));
    }

    [Fact]
    public void Mesh_MoreThanTheLimit_IsRefused()
    {
        var mesh = new Mesh { Name = "big" };
        // Exactly the limit is accepted and one more throws. The count checked at the end shows
        // that the refused assignment left the earlier vertices in place.
        mesh.Vertices = new Vector3[Mesh.MaxVertices];

        var error = Assert.Throws<ArgumentException>(() => mesh.Vertices = new Vector3[Mesh.MaxVertices + 1]);

        Assert.Contains("65534", error.Message);
        Assert.Equal(65534, mesh.VertexCount);
    }

    [Fact]
    public void Mesh_SubMeshesStripsBoundsAndCopies_KeepTheirData()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(2, 0, 0), new(0, 2, 0), new(2, 2, 4)] };
        mesh.SetTriangles([0, 1, 2], 0);
        // A strip of 0, 1, 2, 3 becomes the triangles 0, 1, 2 and 2, 1, 3. The second one swaps
        // its first two indices, because every other triangle of a strip would otherwise face the
        // opposite way.
        mesh.SetIndices([0, 1, 2, 3], MeshTopology.TriangleStrip, 1);
        mesh.AddBlendShapeFrame("lift", 100, [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ]);
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();

        var copy = new Mesh(mesh);

        Assert.Equal(2, copy.SubMeshCount);
        Assert.Equal([0, 1, 2, 2, 1, 3], copy.GetTriangles(1));
        Assert.Equal([0, 1, 2, 2, 1, 3], copy.GetTriangles(1));
        // The vertices reach from (0, 0, 0) to (2, 2, 4), which gives this centre and the size
        // below.
        Assert.Equal(new Vector3(1, 1, 2), copy.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 4), copy.Bounds.Size);
        Assert.Equal(1, copy.BlendShapeCount);
        Assert.Equal("lift", copy.GetBlendShapeName(0));
        // Vertex 0 is used only by the first triangle, which lies flat in z = 0, so its normal is
        // exactly +Z. The raised vertex 3 tilts the normals of the vertices it shares a triangle
        // with.
        Assert.Equal(1, Vector3.Dot(copy.Normals[0], Vector3.UnitZ), 3);
        // Index 9 points past the four vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 9], 0));
    }

    [Fact]
    public void Texture_NotReadable_PixelReadsFailAndPngNeedsReadable()
    {
        var texture = new Texture2D(3, 2, TextureFormat.RGB24) { Name = "t" };
        // RGB24 has no alpha channel, so the 40 is dropped and reads back as 255, also after the
        // trip through PNG.
        texture.SetPixel(1, 1, new Color32(10, 20, 30, 40));
        texture.Apply();
        Assert.Equal(new Color32(10, 20, 30, 255), texture.GetPixel(1, 1));
        var png = texture.EncodeToPng();
        var back = Texture2D.FromEncoded(png, "back")!;
        Assert.Equal(new Color32(10, 20, 30, 255), back.GetPixel(1, 1));

        texture.IsReadable = false;
        Assert.Throws<InvalidOperationException>(() => texture.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => texture.EncodeToPng());
    }
}
