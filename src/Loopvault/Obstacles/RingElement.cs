using System.Numerics;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Tweening;

namespace Loopvault.Obstacles;

/// <summary>
/// One obstacle ring: its rotation (inherited), its rise and sink, and the fever looks of its parts.
/// The flat disc on the ring itself is never recoloured or hidden; only the ring parts (its children) are.
/// </summary>
public sealed class RingElement : RotateRing_Editor
{
    public const float RaisedHeight = 0.51f;
    public const float MoveSeconds = 0.5f;
    public const float RiseDelay = 1.5f;

    /// <summary>Visibility state of the blinking.</summary>
    public bool isRingRenderEnable = true;

    /// <summary>Rises to the play height after a short wait (the tower comes up meanwhile).</summary>
    public void GoUp()
    {
        Tweens.Kill(transform);
        var p = transform.localPosition;
        transform.LocalMoveTo(new Vector3(p.X, RaisedHeight, p.Z), MoveSeconds).SetEase(Ease.Linear).SetDelay(RiseDelay);
    }

    /// <summary>Stops turning, sinks out of the way and removes the ring.</summary>
    public void GoDown()
    {
        Tweens.Kill(transform);
        var p = transform.localPosition;
        var ring = gameObject;
        transform.LocalMoveTo(new Vector3(p.X, p.Y - RaisedHeight, p.Z), MoveSeconds).SetEase(Ease.Linear)
            .OnComplete(() => GameObject.Destroy(ring));
    }

    public void StartFever()
    {
        var rings = RingsManager.instance;
        if (rings != null) ChangeMat(rings.ColliderGlassMat);
    }

    public void StopFever()
    {
        var rings = RingsManager.instance;
        if (rings != null) ChangeMat(rings.ColliderMat);
        CancelInvoke(nameof(StartBlinking));
        ChangeRenderer(true);
    }

    /// <summary>Every ring part gets <paramref name="_mat"/>.</summary>
    public void ChangeMat(Material? _mat)
    {
        if (_mat == null) return;
        for (int i = 0; i < transform.childCount; i++)
        {
            var r = transform.GetChild(i).gameObject.GetComponent<MeshRenderer>();
            if (r != null) r.material = _mat;
        }
    }

    public void ChangeRenderer(bool _isEnable)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var r = transform.GetChild(i).gameObject.GetComponent<MeshRenderer>();
            if (r != null) r.enabled = _isEnable;
        }
    }

    /// <summary>Flashes the parts every 0.1 s until <see cref="StopFever"/> cancels it.</summary>
    public void StartBlinking()
    {
        isRingRenderEnable = !isRingRenderEnable;
        ChangeRenderer(isRingRenderEnable);
        Invoke(nameof(StartBlinking), 0.1f);
    }

    public void RingScaleAnimation()
    {
        Tweens.Kill(transform);
        transform.localScale = new Vector3(0.05f, 0.05f, 1f);
        transform.ScaleTo(new Vector3(0.64f, 0.64f, 1f), 0.05f).SetEase(Ease.InOutBounce);
    }
}
