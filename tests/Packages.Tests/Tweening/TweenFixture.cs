using Zorq.Engine;
using Zorq.Packages.Tweening;

namespace Zorq.Packages.Tests.Tweening;

/// <summary>A fresh engine context with the tweens set up as the game sets them, and a few values to animate.</summary>
public sealed class TweenFixture : IDisposable
{
    public TweenFixture(bool autoPlay = true, bool autoKill = true, bool recycle = false)
    {
        Host = new HeadlessHost(frameDelta: 0.1f);
        Tweens.Init(recycleAllByDefault: recycle);
        Tweens.DefaultAutoPlay = autoPlay;
        Tweens.DefaultAutoKill = autoKill;
        Tweens.DefaultEase = Ease.Linear;
    }

    public HeadlessHost Host { get; }

    public float A;
    public float B;

    public Tweener<float, FloatMath> TweenA(float end, float duration) => Tweens.To(() => A, v => A = v, end, duration);
    public Tweener<float, FloatMath> TweenB(float end, float duration) => Tweens.To(() => B, v => B = v, end, duration);

    /// <summary>Advances the tweens directly, <paramref name="frames"/> times by <paramref name="dt"/> seconds.</summary>
    public static void Advance(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++) Tweens.Update(dt, dt);
    }

    public void Dispose() => Host.Dispose();
}
