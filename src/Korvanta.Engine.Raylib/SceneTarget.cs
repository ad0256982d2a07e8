using Raylib_cs;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvanta.Engine.Raylib;

/// <summary>How a frame's edges are smoothed.</summary>
public enum EdgeSmoothing
{
    None,
    /// <summary>Four samples a pixel, in a picture of their own that is then resolved onto the screen (with the UI).</summary>
    Multisampling,
    /// <summary>
    /// The 3D view drawn once a pixel and its contrasty edges blended along their direction afterwards: what a
    /// software renderer can afford, where four samples cost more than twice the frame.
    /// </summary>
    PostProcess,
}

/// <summary>
/// Where the frame is drawn before it reaches the screen. The window itself has one sample a pixel, so the level's
/// anti-aliasing follows a quality change at once instead of the next launch. Multisampling: the scene and the UI go
/// into a four-sample picture that is resolved onto the screen at the end. Post-process: the scene goes into a plain
/// picture, drawn onto the screen through the edge filter, and the UI over it. A target that cannot be made (an old
/// driver) leaves the frame drawn straight to the screen, with one log line.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    private const uint Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const uint Rgba8 = 0x8058, Depth24 = 0x81A6, ColorBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;

    private readonly delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindRenderbuffer, _bindFramebuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> _storageMultisample;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blit;
    private readonly delegate* unmanaged<uint, int*, void> _getIntegerv;
    private readonly bool _canMultisample;
    private readonly int _samples;

    // the four-sample picture
    private uint _msFbo, _msColor, _msDepth;
    private int _msWidth, _msHeight;
    private bool _msFailed;
    // the plain picture and the edge filter
    private RenderTexture2D _plain;
    private bool _plainFailed;
    private readonly Shader _filter;
    private readonly int _texelLoc;

    public EdgeSmoothing Active { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    public SceneTarget()
    {
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlNative.Proc("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlNative.Proc("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlNative.Proc("glBindRenderbuffer");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlNative.Proc("glBindFramebuffer");
        _storageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)GlNative.Proc("glRenderbufferStorageMultisample");
        _blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlNative.Proc("glBlitFramebuffer");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)GlNative.Proc("glGetIntegerv");
        _canMultisample = _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null && _bindFramebuffer != null
                          && _storageMultisample != null && _blit != null;
        int max = 0;
        if (_getIntegerv != null) _getIntegerv(MaxSamples, &max);
        _samples = Math.Clamp(max, 0, 4);
        if (_samples < 2) _canMultisample = false;
        _filter = LoadShaderFromMemory(null, Shaders.EdgeFilterFragment);
        _texelLoc = IsShaderValid(_filter) ? GetShaderLocation(_filter, "texel") : -1;
    }

    /// <summary>
    /// Starts the frame's drawing into the picture <paramref name="wanted"/> asks for (falling back to the screen);
    /// the returned target, if any, is the one to draw into again after drawing elsewhere (the shadow map).
    /// </summary>
    public RenderTexture2D? Begin(EdgeSmoothing wanted, int width, int height)
    {
        Width = width; Height = height;
        Active = EdgeSmoothing.None;
        if (width <= 0 || height <= 0) return null;
        if (wanted == EdgeSmoothing.Multisampling && EnsureMultisampled(width, height))
        {
            Active = EdgeSmoothing.Multisampling;
            var t = new RenderTexture2D { Id = _msFbo, Texture = new RlTexture { Width = width, Height = height }, Depth = new RlTexture { Width = width, Height = height } };
            BeginTextureMode(t);
            return t;
        }
        if (wanted == EdgeSmoothing.PostProcess && EnsurePlain(width, height))
        {
            Active = EdgeSmoothing.PostProcess;
            BeginTextureMode(_plain);
            return _plain;
        }
        return null;
    }

    /// <summary>The 3D view is done: a post-processed frame goes onto the screen through the edge filter, ready for the UI.</summary>
    public void EndScene()
    {
        if (Active != EdgeSmoothing.PostProcess) return;
        EndTextureMode();
        if (_texelLoc >= 0) SetShaderValue(_filter, _texelLoc, new System.Numerics.Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        BeginShaderMode(_filter);
        // render pictures are stored bottom row first: read upside down
        DrawTexturePro(_plain.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        EndShaderMode();
        Rlgl.EnableColorBlend();
        Active = EdgeSmoothing.None;
    }

    /// <summary>The frame is done (UI included): a multisampled frame is resolved onto the screen.</summary>
    public void EndFrame()
    {
        EndScene();
        if (Active != EdgeSmoothing.Multisampling) return;
        Rlgl.DrawRenderBatchActive();
        EndTextureMode();
        _bindFramebuffer(ReadFramebuffer, _msFbo);
        _bindFramebuffer(DrawFramebuffer, 0);
        _blit(0, 0, Width, Height, 0, 0, Width, Height, ColorBit, Nearest);
        _bindFramebuffer(Framebuffer, 0);
        Active = EdgeSmoothing.None;
    }

    private bool EnsureMultisampled(int width, int height)
    {
        if (!_canMultisample || _msFailed) return false;
        if (_msFbo != 0 && _msWidth == width && _msHeight == height) return true;
        ReleaseMultisampled();
        _msFbo = Rlgl.LoadFramebuffer();
        uint* ids = stackalloc uint[2];
        _genRenderbuffers(2, ids);
        _msColor = ids[0]; _msDepth = ids[1];
        _bindRenderbuffer(Renderbuffer, _msColor);
        _storageMultisample(Renderbuffer, _samples, Rgba8, width, height);
        _bindRenderbuffer(Renderbuffer, _msDepth);
        _storageMultisample(Renderbuffer, _samples, Depth24, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        Rlgl.FramebufferAttach(_msFbo, _msColor, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_msFbo, _msDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        if (_msFbo == 0 || !Rlgl.FramebufferComplete(_msFbo))
        {
            Log.Warning("the graphics driver refused a multisampled picture; edges are drawn without anti-aliasing");
            ReleaseMultisampled();
            _msFailed = true;
            return false;
        }
        _msWidth = width; _msHeight = height;
        return true;
    }

    private bool EnsurePlain(int width, int height)
    {
        if (_plainFailed || !IsShaderValid(_filter)) return false;
        if (_plain.Id != 0 && _plain.Texture.Width == width && _plain.Texture.Height == height) return true;
        if (_plain.Id != 0) UnloadRenderTexture(_plain);
        _plain = LoadRenderTexture(width, height);
        if (_plain.Id == 0 || !IsRenderTextureValid(_plain))
        {
            Log.Warning("the graphics driver refused a picture to draw the scene into; edges are drawn without smoothing");
            _plain = default;
            _plainFailed = true;
            return false;
        }
        SetTextureFilter(_plain.Texture, TextureFilter.Bilinear);
        SetTextureWrap(_plain.Texture, TextureWrap.Clamp);
        return true;
    }

    private void ReleaseMultisampled()
    {
        if (_msFbo != 0) Rlgl.UnloadFramebuffer(_msFbo);
        if (_msColor != 0 || _msDepth != 0)
        {
            uint* ids = stackalloc uint[2] { _msColor, _msDepth };
            _deleteRenderbuffers(2, ids);
        }
        _msFbo = _msColor = _msDepth = 0;
    }

    public void Dispose()
    {
        ReleaseMultisampled();
        if (_plain.Id != 0) UnloadRenderTexture(_plain);
        if (IsShaderValid(_filter)) UnloadShader(_filter);
    }
}
