using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using System.Runtime.InteropServices;
using Backdrop.Platform.Runtime;
using static Raylib_cs.Raylib;

namespace Backdrop.Platform.Backend.Raylib;

// Inside the namespace, so our Color, Font and Material win over raylib's types of the same names.
using Backdrop.Platform.Rendering;

/// <summary>
/// GPU copies of our textures, targets, shaders and fonts, made lazily on the main thread while a raylib window
/// is open. A texture whose pixels changed on the CPU is uploaded again the next time it is drawn.
/// </summary>
public sealed class RaylibGraphics : IGraphicsBackend
{
    const int FontAtlasSize = 48;
    readonly Dictionary<(string Path, int Size), Raylib_cs.Font> _fonts = new();
    readonly HashSet<string> _failedShaders = new();
    readonly Runtime.Log _log;
    byte[] _readBuffer = [];
    byte[] _uploadBuffer = [];
    readonly Dictionary<uint, Rectangle> _solidTexels = new();
    readonly Dictionary<uint, TextureFilter> _filters = new();
    uint _shapesTexture;
    readonly int _glThread = Environment.CurrentManagedThreadId;
    readonly ConcurrentQueue<object> _released = new();

    /// <summary>Made on the thread that opened the window, which is the one GL calls belong to.</summary>
    public RaylibGraphics(Runtime.Log log)
    {
        _log = log;
        Painter = new RaylibPainter(this);
    }

    public Painter Painter { get; }
    public int MaxTextureSize => 8192;

    /// <summary>
    /// Frees the texture's GPU copy. GL belongs to the thread that opened the window: released from any other (a
    /// decoder's, a finished export's), the copy waits for that thread's next frame.
    /// </summary>
    public void Release(Texture texture)
    {
        var resource = texture.GpuResource;
        texture.GpuResource = null;
        Release(resource);
    }

    public void Release(Shader shader)
    {
        var resource = shader.GpuResource;
        shader.GpuResource = null;
        Release(resource);
    }

    void Release(object? resource)
    {
        if (resource is null) return;
        if (Environment.CurrentManagedThreadId == _glThread) Unload(resource);
        else _released.Enqueue(resource);
    }

    /// <summary>Whether this GPU copy was released from another thread and is not yet freed.</summary>
    internal bool IsWaitingToUnload(object resource) => _released.Contains(resource);

    /// <summary>Frees what other threads released; the window calls it on its own thread every frame and as it closes.</summary>
    public void UnloadReleased()
    {
        while (_released.TryDequeue(out var resource)) Unload(resource);
    }

    void Unload(object resource)
    {
        switch (resource)
        {
            case Raylib_cs.Shader program:
                UnloadShader(program);
                break;
            case RenderTexture2D target:
                _filters.Remove(target.Texture.Id);
                UnloadRenderTexture(target);
                break;
            case Uploaded uploaded:
                _filters.Remove(uploaded.Texture.Id);
                UnloadTexture(uploaded.Texture);
                if (uploaded.Spare is { } spare)
                {
                    _filters.Remove(spare.Id);
                    UnloadTexture(spare);
                }
                break;
        }
    }

    public void ReadPixels(RenderTarget target, Span<byte> rgba)
    {
        var framebuffer = RenderTextureOf(target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer.Id);
        try { ReadBoundFramebuffer(target.Width, target.Height, rgba); }
        finally { Rlgl.DisableFramebuffer(); }
    }

    public void ReadPixelsBottomUp(RenderTarget target, Span<byte> rgba)
    {
        var framebuffer = RenderTextureOf(target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer.Id);
        try
        {
            if (!SystemGl.TryRead(target.Width, target.Height, rgba)) ReadBoundFramebuffer(target.Width, target.Height, rgba, bottomUp: true);
        }
        finally { Rlgl.DisableFramebuffer(); }
    }

    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        SystemGl.Flush();
    }

    public byte[] ReadScreen(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        (width, height) = (GetRenderWidth(), GetRenderHeight());
        var pixels = new byte[width * height * 4];
        ReadBoundFramebuffer(width, height, pixels);
        return pixels;
    }

    /// <summary>
    /// Reads the bound framebuffer with one glReadPixels into a reused buffer, then puts its rows, which GL keeps
    /// bottom first, top first in parallel. The image route (copy, convert, flip, copy) cost more than a frame at
    /// 4K; where libGL cannot be reached directly, rlgl's own read does the same work more slowly.
    /// </summary>
    unsafe void ReadBoundFramebuffer(int width, int height, Span<byte> rgba, bool bottomUp = false)
    {
        var size = width * height * 4;
        if (SystemGl.TryRead(width, height, ref _readBuffer))
        {
            FlipRows(_readBuffer.AsSpan(0, size), rgba, width * 4);
            return;
        }
        var pixels = Rlgl.ReadScreenPixels(width, height);
        try
        {
            if (bottomUp) FlipRows(new ReadOnlySpan<byte>(pixels, size), rgba, width * 4);
            else new ReadOnlySpan<byte>(pixels, size).CopyTo(rgba);
        }
        finally { MemFree(pixels); }
    }

    static void FlipRows(ReadOnlySpan<byte> source, Span<byte> destination, int stride)
    {
        var rows = source.Length / stride;
        unsafe
        {
            fixed (byte* from = source, to = destination)
            {
                var (f, t) = ((nint)from, (nint)to);
                Parallel.For(0, rows, row => Buffer.MemoryCopy((byte*)f + row * stride, (byte*)t + (rows - 1 - row) * stride, stride, stride));
            }
        }
    }

    internal RenderTexture2D RenderTextureOf(RenderTarget target)
    {
        if (target.GpuResource is RenderTexture2D existing) return existing;
        var created = LoadRenderTexture(target.Width, target.Height);
        Smooth(created.Texture);
        target.GpuResource = created;
        target.GpuOwner = this;
        if (target.HasPixels) UpdateTexture(created.Texture, FlippedForUpload(target));
        target.UploadedVersion = target.Version;
        return created;
    }

    internal bool TryUpload(Texture texture, out Texture2D gpu)
    {
        gpu = default;
        if (texture is RenderTarget target)
        {
            if (!target.GpuIsNewer && target.GpuResource is RenderTexture2D stale && target.HasPixels && target.Version != target.UploadedVersion)
            {
                UpdateTexture(stale.Texture, FlippedForUpload(target));
                target.UploadedVersion = target.Version;
            }
            gpu = RenderTextureOf(target).Texture;
            return true;
        }
        if (texture.GpuResource is Uploaded current && current.Version == texture.Version)
        {
            gpu = current.Texture;
            return true;
        }
        if (!texture.HasPixels) return false;
        gpu = Upload(texture, texture.GpuResource as Uploaded);
        return true;
    }

    public void Upload(Texture texture)
    {
        if (texture is not RenderTarget && !texture.IsDestroyed) TryUpload(texture, out _);
    }

    /// <summary>
    /// A texture that changes after its first upload (a video) gets a second device copy, and each new version
    /// goes into the copy the last frame did not draw from: the device may still be drawing that frame, and
    /// writing into a texture it reads would make the upload wait for it.
    /// </summary>
    Texture2D Upload(Texture texture, Uploaded? previous)
    {
        texture.GpuOwner = this;
        if (previous is { Spare: { } spare } old)
        {
            UpdateTexture(spare, texture.GetPixels());
            texture.GpuResource = new Uploaded(spare, old.Texture, texture.Version);
            return spare;
        }
        var gpu = Load(texture);
        texture.GpuResource = new Uploaded(gpu, previous?.Texture, texture.Version);
        return gpu;
    }

    unsafe Texture2D Load(Texture texture)
    {
        var format = texture.Format == TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;
        fixed (byte* data = texture.GetPixels())
        {
            var image = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            var gpu = LoadTextureFromImage(image);
            if (texture.UseMipmaps) GenTextureMipmaps(ref gpu);
            Smooth(gpu);
            return gpu;
        }
    }

    /// <summary>The material's compiled shader, or null to draw without one.</summary>
    internal Raylib_cs.Shader? Compile(Material material)
    {
        if (material.Shader is not { } shader) return null;
        if (shader.GpuResource is not Raylib_cs.Shader gpu)
        {
            if (_failedShaders.Contains(shader.Name)) return null;
            gpu = shader.Defines.Count == 0 ? LoadShader(null, shader.FragmentPath) : LoadShaderFromMemory(null, shader.ReadSource());
            if (!IsShaderValid(gpu) || gpu.Id == Rlgl.GetShaderIdDefault())
            {
                _failedShaders.Add(shader.Name);
                _log.Error($"Shader '{shader.Name}' did not compile; drawing without it.");
                return null;
            }
            shader.GpuResource = gpu;
        }
        return gpu;
    }

    /// <summary>
    /// Hands the material's values to its shader; call it after the shader mode has begun. Beginning a shader mode
    /// draws the batch before it, and that forgets the extra textures raylib was holding for the next batch, binding
    /// them only if that batch had something in it: a texture set earlier would reach the shader empty, or as the
    /// pixels it had before its last upload.
    /// </summary>
    internal void SetUniforms(Raylib_cs.Shader gpu, Material material)
    {
        foreach (var (name, value) in material.Values)
        {
            var location = GetShaderLocation(gpu, name);
            if (location < 0) continue;
            if (material.IsFloat(name)) SetShaderValue(gpu, location, value.X, ShaderUniformDataType.Float);
            else SetShaderValue(gpu, location, value, ShaderUniformDataType.Vec4);
        }
        foreach (var (name, texture) in material.Textures)
        {
            var location = GetShaderLocation(gpu, name);
            if (location >= 0 && TryUpload(texture, out var bound)) SetShaderValueTexture(gpu, location, bound);
        }
    }


    internal Raylib_cs.Font FontFor(Font font, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Round(pixelSize), 6, 256);
        if (_fonts.TryGetValue((font.Path, size), out var loaded)) return loaded;
        // raylib warns about every accented capital taller than the size asked for; that is expected, not news.
        SetTraceLogLevel(TraceLogLevel.Error);
        loaded = File.Exists(font.Path) ? LoadFontEx(font.Path, size, Codepoints, Codepoints.Length) : GetFontDefault();
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _fonts[(font.Path, size)] = loaded;
        if (SolidTexelOf(loaded.Texture) is { } solid) _solidTexels[loaded.Texture.Id] = solid;
        font.Measure ??= (text, textSize) => MeasureTextEx(FontFor(font, FontAtlasSize), text, textSize, 0);
        return loaded;
    }

    /// <summary>
    /// Points raylib's shapes at an opaque white texel of the atlas just drawn from. Every texture change ends a
    /// draw batch, and software GL pays for each; with shapes sampling the glyphs' own atlas, a row of buttons
    /// (panel, label, panel, label) stays one batch.
    /// </summary>
    internal void DrawShapesFrom(Raylib_cs.Font face)
    {
        if (_shapesTexture == face.Texture.Id || !_solidTexels.TryGetValue(face.Texture.Id, out var texel)) return;
        SetShapesTexture(face.Texture, texel);
        _shapesTexture = face.Texture.Id;
    }

    /// <summary>A texel whose eight neighbours are opaque white too, so bilinear sampling there is exactly white.</summary>
    static unsafe Rectangle? SolidTexelOf(Texture2D atlas)
    {
        var image = LoadImageFromTexture(atlas);
        try
        {
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = (uint*)image.Data;
            bool Opaque(int x, int y) => pixels[y * image.Width + x] == 0xFFFFFFFF;
            for (var y = 1; y < image.Height - 1; y++)
            for (var x = 1; x < image.Width - 1; x++)
                if (Opaque(x - 1, y - 1) && Opaque(x, y - 1) && Opaque(x + 1, y - 1) && Opaque(x - 1, y) && Opaque(x, y)
                    && Opaque(x + 1, y) && Opaque(x - 1, y + 1) && Opaque(x, y + 1) && Opaque(x + 1, y + 1))
                    return new Rectangle(x, y, 1, 1);
            return null;
        }
        finally { UnloadImage(image); }
    }

    /// <summary>The atlas every measurement uses; drawing places its glyphs by the same advances.</summary>
    internal Raylib_cs.Font MeasuringFont(Font font) => FontFor(font, FontAtlasSize);

    /// <summary>Makes text measurable before it is first drawn, so the first layout already uses real metrics.</summary>
    public void Prepare(Font font) => FontFor(font, FontAtlasSize);

    /// <summary>Latin letters with their accents, general punctuation and the symbols the UI shows.</summary>
    static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0))
        .Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x00D7, 0x2713, 0x25B6, 0x25CB, 0x25CF, 0x2605])
        .Distinct().ToArray();

    /// <summary>Bilinear filtering, clamped at the edges so a scaled picture never bleeds its opposite edge in.</summary>
    void Smooth(Texture2D texture)
    {
        SetTextureFilter(texture, SmoothFilter(texture));
        _filters[texture.Id] = SmoothFilter(texture);
        SetTextureWrap(texture, TextureWrap.Clamp);
    }

    static TextureFilter SmoothFilter(Texture2D texture) => texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear;

    /// <summary>
    /// Samples the texture's texels as they are for a draw that puts one texel on each pixel, and smoothly
    /// otherwise. Filtering there would return each texel unchanged anyway, and on a software GL sampling
    /// directly costs about a third less. The filter is the texture's own state, so draws already batched with
    /// the other one are sent first.
    /// </summary>
    internal void SampleExactly(Texture2D texture, bool exact)
    {
        var wanted = exact ? TextureFilter.Point : SmoothFilter(texture);
        if (_filters.TryGetValue(texture.Id, out var current) && current == wanted) return;
        Rlgl.DrawRenderBatchActive();
        SetTextureFilter(texture, wanted);
        _filters[texture.Id] = wanted;
    }

    /// <summary>A target's CPU pixels, top row first, turned bottom first into one reused buffer: clips write every frame.</summary>
    ReadOnlySpan<byte> FlippedForUpload(RenderTarget target)
    {
        var pixels = target.GetPixels();
        if (_uploadBuffer.Length < pixels.Length) _uploadBuffer = new byte[pixels.Length];
        var flipped = _uploadBuffer.AsSpan(0, pixels.Length);
        FlipRows(pixels, flipped, target.Width * 4);
        return flipped;
    }

    /// <summary>The device copy a texture is drawn from, the copy its next version goes into, and the version uploaded.</summary>
    sealed record Uploaded(Texture2D Texture, Texture2D? Spare, int Version);
}
