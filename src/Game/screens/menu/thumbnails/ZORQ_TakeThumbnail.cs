using Zorq.Engine;

namespace Zorq.Game;

/// <summary>
/// A thumbnail capture camera: it draws into a render target of its own, takes one capture request at a time and,
/// the next time it draws, turns its picture into a soft, smaller one of the size asked for (a copy at an eighth of
/// the size by default, then blur passes down a chain of halves and back up, then a scaled copy) and hands it to the
/// requester, who owns it from then on.
/// </summary>
public class ZORQ_TakeThumbnail : Behaviour, IImageEffectHandler, IPostRenderHandler
{
    private const string Tag = "#THUMBNAILS# ";

    /// <summary>The two-pass blur (pass 0 down, pass 1 up) with its spread in "_Offset".</summary>
    public ShaderAsset? BlurShader;
    /// <summary>The first reduction, as a right shift of width and height (3: an eighth).</summary>
    public int BaseDownSample = 3;
    /// <summary>How many blur levels the chain goes down (and up again).</summary>
    public int NumPasses = 2;
    /// <summary>The blur's spread in pixels of the picture it reads.</summary>
    public float Offset = 1f;

    private Camera? _cam;
    public Camera? cam { get => _cam ??= GetComponent<Camera>(); private set => _cam = value; }

    /// <summary>The capture targets this camera has made and not handed over yet.</summary>
    public readonly List<RenderTexture> TextureBuffer = new();
    /// <summary>The capture in progress; none while idle.</summary>
    public RenderTexture? TargetTexture;
    /// <summary>The receiver of the capture in progress.</summary>
    public Action<RenderTexture>? LastCallback;
    public Material? BlurMaterial;

    /// <summary>The sizes of the blur chain's pictures at the last capture, in the order they were drawn (for checks).</summary>
    public readonly List<(int width, int height)> lastChain = new();

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (BlurShader != null) BlurMaterial = new Material(BlurShader.Name) { Name = "ThumbnailBlur" };
    }

    /// <summary>The camera draws into a temporary render target of that size with a 16-bit depth buffer.</summary>
    public void InitRenderProperties(int width, int height)
    {
        cam ??= GetComponent<Camera>();
        if (cam is null) return;
        if (cam.TargetTexture is { } old) RenderTexture.ReleaseTemporary(old);
        cam.TargetTexture = RenderTexture.GetTemporary(Math.Max(1, width), Math.Max(1, height), 16);
    }

    /// <summary>The camera takes the world position and rotation of <paramref name="pose"/>.</summary>
    public void SetupCameraPosition(Transform? pose)
    {
        if (pose is null || cam is null) return;
        cam.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>
    /// Asks for a <paramref name="width"/> x <paramref name="height"/> capture at the camera's next drawing; false, with
    /// nothing changed, while another capture is in progress. <paramref name="carIndex"/> plays no part.
    /// </summary>
    public bool TakeScreenshot(Action<RenderTexture>? callback, int width, int height, RenderTextureFormat format, int carIndex)
    {
        if (TargetTexture != null) return false;
        if (cam is { } c)
        {
            // never onto the screen: a camera without its own picture gets one of the capture's size
            if (c.TargetTexture is null or { IsReleased: true }) InitRenderProperties(width, height);
            if (!c.GameObject.ActiveSelf) c.GameObject.SetActive(true);
            if (!c.Enabled) c.Enabled = true;
        }
        TargetTexture = AddBuffer(width, height, format);
        LastCallback = callback;
        return true;
    }

    /// <summary>A temporary capture target of that size and format, without depth, filtered trilinear; listed as made here.</summary>
    public RenderTexture AddBuffer(int width, int height, RenderTextureFormat format)
    {
        var rt = RenderTexture.GetTemporary(Math.Max(1, width), Math.Max(1, height), 0, format);
        rt.FilterMode = FilterMode.Trilinear;
        TextureBuffer.Add(rt);
        return rt;
    }

    /// <summary>True when a capture is in progress and its target has been made on the graphics device.</summary>
    public bool RenderReady() => TargetTexture is { IsCreated: true };

    /// <summary>Lets the camera's own render target go (made again by the next <see cref="InitRenderProperties"/>).</summary>
    public void EndRenderProperties()
    {
        if (cam?.TargetTexture is not { } target) return;
        cam.TargetTexture = null;
        RenderTexture.ReleaseTemporary(target);
    }

    /// <summary>Gives back a capture target this camera made and still lists; any other is left alone.</summary>
    public void FreeRenderTexture(RenderTexture rt)
    {
        if (!TextureBuffer.Remove(rt)) return;
        RenderTexture.ReleaseTemporary(rt);
    }

    /// <summary>Gives up the capture in progress (its receiver is never called); the camera is idle again.</summary>
    public void CancelCapture()
    {
        if (TargetTexture is { } target) FreeRenderTexture(target);
        TargetTexture = null;
        LastCallback = null;
    }

    protected override void OnDisable() => EndRenderProperties();

    // ---- the camera's drawing -----------------------------------------------------------------------------

    /// <summary>The camera has drawn: with a capture in progress, its picture goes down the blur chain into the capture target.</summary>
    public void OnRenderImage(Camera camera, RenderTexture source)
    {
        if (TargetTexture is not { } target) return;
        if (target.IsCreated) target.DiscardContents();
        if (BlurMaterial is null) return;
        BlurMaterial.SetFloat(ShaderAsset.BlurOffset, Offset);
        lastChain.Clear();
        int baseShift = Math.Max(0, BaseDownSample);
        var current = RenderTexture.GetTemporary(Math.Max(1, source.Width >> baseShift), Math.Max(1, source.Height >> baseShift));
        current.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(source, current);
        lastChain.Add((current.Width, current.Height));
        for (int level = 0; level < NumPasses; level++) current = BlurPass(source, current, level, 0);
        for (int level = NumPasses - 1; level >= 0; level--) current = BlurPass(source, current, level, 1);
        Graphics.Blit(current, target);
        RenderTexture.ReleaseTemporary(current);
    }

    /// <summary>One blur pass at <paramref name="level"/> (at most <see cref="NumPasses"/>) into a new temporary; the old one goes back.</summary>
    private RenderTexture BlurPass(RenderTexture source, RenderTexture current, int level, int pass)
    {
        level = Math.Min(level, NumPasses);
        int shift = level + Math.Max(0, BaseDownSample);
        var next = RenderTexture.GetTemporary(Math.Max(1, source.Width >> shift), Math.Max(1, source.Height >> shift));
        next.FilterMode = FilterMode.Bilinear;
        Graphics.Blit(current, next, BlurMaterial, pass);
        lastChain.Add((next.Width, next.Height));
        RenderTexture.ReleaseTemporary(current);
        return next;
    }

    /// <summary>
    /// After the drawing: a capture whose target is made is handed over. The camera is idle again before the
    /// requester runs (so it may ask for the next capture at once), and the target leaves its list: it is the
    /// requester's now.
    /// </summary>
    public void OnPostRender(Camera camera)
    {
        if (!RenderReady()) return;
        var target = TargetTexture!;
        var callback = LastCallback;
        LastCallback = null;
        TargetTexture = null;
        TextureBuffer.Remove(target);
        try { callback?.Invoke(target); }
        catch (Exception e) { Log.Exception(e, Tag + "capture receiver"); }
    }
}
