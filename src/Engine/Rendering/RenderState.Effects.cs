using System.Numerics;

namespace Zorq.Engine;

/// <summary>
/// A copy of one picture into a render texture, through a material's shader (or a plain copy); <paramref name="Pass"/>
/// picks one pass of a shader that has several (-1: its first).
/// </summary>
public readonly record struct BlitCommand(Texture Source, RenderTexture Destination, Material? Material, int Pass = -1);

public sealed partial class RenderState
{
    private readonly List<Projector> _projectors = new();
    private readonly List<ParticleSystemRenderer> _particleRenderers = new();
    private readonly List<BlitCommand> _blits = new();
    private readonly List<BlitCommand> _blitsDone = new();

    /// <summary>Enabled projectors in the order they were enabled.</summary>
    public IReadOnlyList<Projector> Projectors => _projectors;
    /// <summary>Enabled particle renderers in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystemRenderer> ParticleRenderers => _particleRenderers;
    /// <summary>Render textures lent for a while (see <see cref="RenderTexture.GetTemporary"/>).</summary>
    public TemporaryRenderTextures TemporaryTextures { get; } = new();
    /// <summary>The copies made by the last frame's drawing, in order.</summary>
    public IReadOnlyList<BlitCommand> BlitsDone => _blitsDone;

    internal void Add(Projector p) { if (!_projectors.Contains(p)) _projectors.Add(p); }
    internal void Remove(Projector p) => _projectors.Remove(p);
    internal void Add(ParticleSystemRenderer r) { if (!_particleRenderers.Contains(r)) _particleRenderers.Add(r); }
    internal void Remove(ParticleSystemRenderer r) => _particleRenderers.Remove(r);

    internal void QueueBlit(BlitCommand blit)
    {
        if (_effectChain != null) _effectChain.Add(blit);
        else _blits.Add(blit);
    }

    /// <summary>
    /// Hands the copies asked for since the last frame to the backend, which makes them before its cameras draw;
    /// they also become <see cref="BlitsDone"/>. Copies into a released texture are dropped.
    /// </summary>
    public int TakeBlits(List<BlitCommand> into)
    {
        into.Clear();
        _blitsDone.Clear();
        foreach (var b in _blits)
        {
            if (b.Destination.IsReleased) continue;
            into.Add(b);
            _blitsDone.Add(b);
        }
        _blits.Clear();
        return into.Count;
    }

    /// <summary>True when <paramref name="cam"/> draws objects on <paramref name="layer"/>.</summary>
    public static bool DrawsLayer(Camera cam, int layer) => (cam.CullingMask & (1 << layer)) != 0;

    /// <summary>The world box of a renderer for the backend's passes (false when it has nothing to draw).</summary>
    public static bool TryGetBounds(Renderer r, out Vector3 min, out Vector3 max) => r.TryGetWorldBounds(out min, out max);
}

/// <summary>
/// Render textures lent out for a short while and given back: a texture asked for again at the same size is the
/// one given back before (no new GPU picture), and one not asked for over <see cref="KeepFrames"/> frames is freed.
/// </summary>
public sealed class TemporaryRenderTextures
{
    public const int KeepFrames = 60;

    private sealed class Entry { public RenderTexture Texture = null!; public bool Lent; public int LastUsed; }

    private readonly List<Entry> _entries = new();
    private int _frame;

    /// <summary>Textures held (lent or waiting to be lent again).</summary>
    public int Count => _entries.Count;
    public int LentCount => _entries.Count(e => e.Lent);

    public RenderTexture Get(int width, int height) => Get(width, height, 0, RenderTextureFormat.ARGB32);

    /// <summary>A texture of that size, depth buffer and format: one given back before when there is one, else a new one.</summary>
    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        foreach (var e in _entries)
            if (!e.Lent && e.Texture.Width == width && e.Texture.Height == height && e.Texture.Depth == depth && e.Texture.Format == format
                && !e.Texture.IsReleased)
            {
                e.Lent = true;
                e.LastUsed = _frame;
                return e.Texture;
            }
        var rt = new RenderTexture(width, height, depth, format) { Name = "TempBuffer" };
        _entries.Add(new Entry { Texture = rt, Lent = true, LastUsed = _frame });
        return rt;
    }

    /// <summary>Gives a lent texture back; one that was not lent from here is left alone.</summary>
    public void Release(RenderTexture? texture)
    {
        if (texture is null) return;
        foreach (var e in _entries)
            if (ReferenceEquals(e.Texture, texture)) { e.Lent = false; e.LastUsed = _frame; return; }
    }

    /// <summary>Once per frame: frees the textures given back and not asked for again for a while.</summary>
    internal void Tick()
    {
        _frame++;
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Lent || _frame - e.LastUsed <= KeepFrames) continue;
            e.Texture.Release();
            _entries.RemoveAt(i);
        }
    }
}

/// <summary>Copies between pictures on the GPU.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> over the whole of <paramref name="destination"/>, through <paramref name="material"/>'s
    /// shader when one is given (its "_Color" tints the copy; <paramref name="pass"/> picks a pass of a shader that has
    /// several). Asked for during a camera's image-effect step, the copy is made right after that step, in order with
    /// the step's other copies; otherwise before the next frame's cameras draw.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(source, destination)) throw new ArgumentException("A render texture can't be copied onto itself.", nameof(destination));
        EngineContext.Current.Rendering.QueueBlit(new BlitCommand(source, destination, material, pass));
    }
}
