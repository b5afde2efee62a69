namespace Moonpath.Engine.Tweening;

/// <summary>Base of every tween and sequence (the tween library fills this in).</summary>
public abstract partial class Tween
{
    public bool IsActive { get; protected set; } = true;
    internal bool IsNested;
    public bool IgnoreTimeScale;

    internal abstract void Tick(float dt);

    public void Kill() => KillSilently();

    internal void KillSilently() => IsActive = false;
}
