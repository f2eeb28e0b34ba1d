using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orvanta.Engine.Desktop.Rendering;

/// <summary>
/// The last picture drawn, kept in a render target of the window's size, so a frame in which
/// only some rectangles changed draws those (scissored) into it and copies the whole target to
/// the window; what the window's own back buffer holds after a swap is undefined. Drawn with the
/// same pixel projection as the window, so its rows lie as the window's do and the copy is one
/// to one.
/// </summary>
internal sealed partial class KeptFrame : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;
    private RenderTexture2D _target;
    private bool _holdsPicture;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Whether it holds the last picture drawn at this size.</summary>
    public bool Holds(int width, int height) => _holdsPicture && _target.Id != 0 && Width == width && Height == height;

    /// <summary>Draws into the target from now on, made (again) at this size when it is not; the caller draws, then calls <see cref="EndDrawing"/>.</summary>
    public void BeginDrawing(int width, int height)
    {
        if (_target.Id == 0 || Width != width || Height != height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0)
            {
                throw new InvalidOperationException("Raylib could not make the render target that keeps the window's picture.");
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_target.Id);
        _holdsPicture = true;
    }

    /// <summary>Limits drawing to one rectangle of window pixels (top-left origin).</summary>
    public void Clip(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // Render targets count rows from the bottom.
        Rlgl.Scissor(x, Height - y - height, width, height);
    }

    public static void EndDrawing()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Copies the kept picture onto the window's back buffer.</summary>
    public void CopyToWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>The window was drawn without the target, so what it holds is no longer the last picture.</summary>
    public void Forget() => _holdsPicture = false;

    public void Dispose() => Release();

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
        _holdsPicture = false;
    }

    // The binding declares rlBlitFramebuffer without its arguments, so it is imported here as the library defines it.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
