/*
 * Draws textured, coloured triangles, clipped rectangles and debug text through raylib and its
 * rlgl batch layer. Between BeginFrame and EndFrame, each draw sets the clip, uploads its texture
 * if needed and adds vertices to a batch that rlgl holds back until a flush. Because of that
 * delay, state that affects pending vertices may change only after a flush, and activeClip and
 * lastTextureId record the state now in force. Uploaded textures are cached on the engine
 * texture's DeviceHandle with the version they were made from.
 */
using System.Numerics;
using Orrery.Engine.Assets;
using Orrery.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Orrery.Engine.Platform.Raylib;

/// <summary>Draws through the window's OpenGL context. Engine coordinates (y up) are flipped to the window's (y down) here. Main thread only.</summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice
{
    private Rect? activeClip;
    private string? pendingScreenshot;
    private uint lastTextureId;

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    public int DrawCallsThisFrame { get; private set; }

    /// <summary>
    /// Keeps the GPU texture and the engine texture's version it holds. Id 0 marks it as released,
    /// so a second Dispose does nothing and Upload will not reuse it.
    /// </summary>
    private sealed class Handle(RlTexture texture, int version) : IDisposable
    {
        public RlTexture Texture { get; set; } = texture;

        public int Version { get; set; } = version;

        public void Dispose()
        {
            if (Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(Texture);
                Texture = default;
            }
        }
    }

    public void BeginFrame(Color clear)
    {
        DrawCallsThisFrame = 0;
        activeClip = null;
        // No texture is expected to have this id, so the first draw of the frame takes the flush
        // path in DrawTriangles.
        lastTextureId = uint.MaxValue;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(ToRl(clear.ToColor32()));
        // Flipping y reverses the winding of triangles, so both windings must be drawn.
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawTriangles(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Assets.Texture2D? texture, Rect? clip)
    {
        // Returns before the clip or the draw count is touched.
        if (indices.Length < 3)
        {
            return;
        }

        SetClip(clip);
        // The default texture is plain white, so untextured triangles show their vertex colours
        // unchanged.
        var textureId = texture is null ? Rlgl.GetTextureIdDefault() : Upload(texture);
        var height = Height;
        if (textureId != lastTextureId)
        {
            // Flush on a texture switch: mixed textures inside one batch of triangles lose vertices to alignment padding.
            Rlgl.DrawRenderBatchActive();
            lastTextureId = textureId;
        }

        BeginTriangles(textureId);
        // One or two trailing indices are ignored: 7 indices give triangles at 0 and 3, and at 6
        // the test 8 < 7 fails.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            // Checked between triangles so that none is split across two batches. When the batch
            // was full and has been drawn, mode and texture are set up again.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.End();
                BeginTriangles(textureId);
            }

            for (var k = 0; k < 3; k++)
            {
                ref readonly var v = ref vertices[indices[i + k]];
                // rlgl stores the current colour and texture coordinate with a vertex when
                // Vertex2f is called, so both must come first.
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv.X, 1f - v.Uv.Y);
                // Both axes flip here: in a window 720 high, y 100 becomes 620, just as v 0.25
                // becomes 0.75 above. The vertex's z is dropped.
                Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCallsThisFrame++;
    }

    /// <summary>
    /// Starts a triangle draw with a texture. A texture change opens a new draw whose mode is not set, and a mode
    /// change resets the texture to the default one, so the texture is set both before and after the mode.
    /// </summary>
    private static void BeginTriangles(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    public void DrawDebugText(string text, Vector2 position, int fontSize, Color color)
    {
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        // Text binds the font's texture behind this class's back, so the remembered id no longer
        // holds and the next triangle draw must flush.
        lastTextureId = uint.MaxValue;
        // DrawText takes the top left corner, while position is the bottom left: height 720, y 10
        // and size 20 give 690.
        Raylib_cs.Raylib.DrawText(text, (int)position.X, Height - (int)position.Y - fontSize, fontSize, ToRl(color.ToColor32()));
        DrawCallsThisFrame++;
    }

    /// <summary>Asks for the frame being drawn to be saved when it ends.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    public bool LastScreenshotSaved { get; private set; }

    public void EndFrame()
    {
        SetClip(null);
        if (pendingScreenshot is { } path)
        {
            // Cleared before the attempt, so a failed save is reported once and not retried every
            // frame.
            pendingScreenshot = null;
            // Triangles still in the batch are not in the framebuffer yet and would be missing
            // from the picture.
            Rlgl.DrawRenderBatchActive();
            LastScreenshotSaved = SaveScreenshot(path);
            if (!LastScreenshotSaved)
            {
                EngineLog.Warning($"Screenshot {path} could not be saved.");
            }
        }

        Raylib_cs.Raylib.EndDrawing();
    }

    public bool SaveScreenshot(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return Raylib_cs.Raylib.ExportImage(image, path);
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free, so
            // they are released even when the save throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private void SetClip(Rect? clip)
    {
        if (clip == activeClip)
        {
            return;
        }

        // Pending vertices were queued under the old clip, but the scissor applies when they are
        // drawn, so they go out before it changes.
        Rlgl.DrawRenderBatchActive();
        if (activeClip is not null)
        {
            Raylib_cs.Raylib.EndScissorMode();
        }

        activeClip = clip;
        if (clip is { } c)
        {
            // The scissor rectangle starts at its top edge, counted from the top: in a window 720
            // high, a clip with y 100 and height 50 starts at 570.
            Raylib_cs.Raylib.BeginScissorMode((int)c.X, Height - (int)(c.Y + c.Height), (int)c.Width, (int)c.Height);
        }
    }

    /// <summary>
    /// Returns the GPU id for a texture, doing the least work: an unchanged version reuses the
    /// cached one, a new version of the same size overwrites it in place and keeps its id, and
    /// otherwise the old one is released and a new one created.
    /// </summary>
    private static unsafe uint Upload(Assets.Texture2D texture)
    {
        if (texture.DeviceHandle is Handle handle && handle.Version == texture.Version && handle.Texture.Id != 0)
        {
            return handle.Texture.Id;
        }

        var pixels = texture.RawPixels;
        fixed (byte* data = pixels)
        {
            if (texture.DeviceHandle is Handle existing && existing.Texture.Width == texture.Width && existing.Texture.Height == texture.Height && existing.Texture.Id != 0)
            {
                Raylib_cs.Raylib.UpdateTexture(existing.Texture, data);
                existing.Version = texture.Version;
                return existing.Texture.Id;
            }

            (texture.DeviceHandle as Handle)?.Dispose();
            // The image only borrows the pinned managed pixels, so it must be used inside the
            // fixed block and never passed to UnloadImage.
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var uploaded = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(uploaded, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(uploaded, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            texture.DeviceHandle = new Handle(uploaded, texture.Version);
            return uploaded.Id;
        }
    }

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);
}
