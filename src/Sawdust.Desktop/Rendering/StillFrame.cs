using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sawdust.Desktop.Rendering;

/// <summary>
/// Keeps the window's 3D image while the scene holds still. Each frame the main view's inputs (camera, light, every
/// draw with its poses, colours and glow) are compared with the frame before, bit for bit; once two frames in a row
/// would draw the same, the image is drawn once into a texture and shown from there until anything changes (a
/// menu over a scene that does not move costs one copy instead of the scene's passes).
/// </summary>
internal sealed unsafe class StillFrame : IDisposable
{
    private byte[] _header = [];
    private int _headerLength;
    private readonly List<SceneRenderer.DrawItem> _main = new(), _shadow = new();
    private readonly List<int> _flags = new();
    private byte[] _poses = [], _data = [], _shadowPoses = [];
    private int _posesLength, _dataLength, _shadowPosesLength;
    private RenderTexture2D _target;
    private bool _failed;

    /// <summary>The kept texture holds the image of the current inputs.</summary>
    public bool ready { get; private set; }
    /// <summary>The inputs matched the frame before.</summary>
    public bool same { get; private set; }

    /// <summary>Compares this frame's inputs with the last frame's and keeps them for the next.</summary>
    public void Compare(ReadOnlySpan<float> header, List<SceneRenderer.DrawItem> main, List<SceneRenderer.DrawItem> shadow,
                        ReadOnlySpan<byte> poses, ReadOnlySpan<byte> data, ReadOnlySpan<byte> shadowPoses)
    {
        var h = MemoryMarshal.AsBytes(header);
        bool s = Same(h, _header, _headerLength) && SameDraws(main, _main) && SameDraws(shadow, _shadow)
                 && Same(poses, _poses, _posesLength) && Same(data, _data, _dataLength) && Same(shadowPoses, _shadowPoses, _shadowPosesLength);
        if (s)
        {
            // Material flags can change on the same material object.
            int k = 0;
            foreach (var d in main) s &= _flags[k++] == Flags(d.material);
        }
        same = s;
        if (s) return;
        ready = false;
        Keep(h, ref _header, ref _headerLength);
        Keep(poses, ref _poses, ref _posesLength);
        Keep(data, ref _data, ref _dataLength);
        Keep(shadowPoses, ref _shadowPoses, ref _shadowPosesLength);
        _main.Clear(); _main.AddRange(main);
        _shadow.Clear(); _shadow.AddRange(shadow);
        _flags.Clear();
        foreach (var d in main) _flags.Add(Flags(d.material));
    }

    /// <summary>Binds the texture to draw the still image into; false when it cannot be made.</summary>
    public bool Begin(int width, int height)
    {
        if (_failed) return false;
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            if (_target.Id == 0 || !Raylib.IsRenderTextureValid(_target))
            {
                _failed = true;
                Release();
                return false;
            }
        }
        Raylib.BeginTextureMode(_target);
        return true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        ready = true;
    }

    /// <summary>Copies the kept image to the window as it is (no blending: its alpha is not coverage).</summary>
    public void Show(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render targets are stored bottom row first: flip while copying.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Forgets the last inputs (the next frame draws the scene).</summary>
    public void Invalidate()
    {
        ready = false;
        same = false;
        _headerLength = -1;
    }

    private static int Flags(Engine.Rendering.Material m) => (m.transparent ? 1 : 0) | (m.unlit ? 2 : 0);

    private static bool Same(ReadOnlySpan<byte> now, byte[] kept, int length) =>
        length == now.Length && now.SequenceEqual(kept.AsSpan(0, length));

    private static bool SameDraws(List<SceneRenderer.DrawItem> now, List<SceneRenderer.DrawItem> kept)
    {
        if (now.Count != kept.Count) return false;
        for (int i = 0; i < now.Count; i++)
        {
            var (a, b) = (now[i], kept[i]);
            if (!ReferenceEquals(a.mesh, b.mesh) || !ReferenceEquals(a.material, b.material) || a.start != b.start || a.count != b.count) return false;
        }
        return true;
    }

    private static void Keep(ReadOnlySpan<byte> now, ref byte[] kept, ref int length)
    {
        if (kept.Length < now.Length) kept = new byte[Math.Max(now.Length, kept.Length * 2)];
        now.CopyTo(kept);
        length = now.Length;
    }

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        ready = false;
    }

    public void Dispose() => Release();
}
