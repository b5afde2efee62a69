using Moonpath.Engine.Tweening;

namespace Moonpath.Board;

/// <summary>A square of the board appearing and disappearing; squares start hidden at scale 0.</summary>
public sealed class SquareTween : Behaviour
{
    public const float ShowTime = 0.2f;
    public const float DisAppearTime = 0.1f;

    Tween? m_Tween;
    bool m_Asked;

    protected override void Start()
    {
        // A square asked to show before its first frame keeps what it was asked.
        if (m_Asked) return;
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(false);
    }

    public void ShowTween()
    {
        m_Asked = true;
        m_Tween?.Kill();
        gameObject.SetActive(true);
        m_Tween = transform.ScaleTo(1f, ShowTime);
    }

    public void DisAppearTween()
    {
        m_Asked = true;
        m_Tween?.Kill();
        var tween = transform.ScaleTo(0f, DisAppearTime);
        tween.OnComplete(() =>
        {
            if (!IsDestroyed) gameObject.SetActive(false);
        });
        m_Tween = tween;
    }
}
