/*
 * Steps sprite arrays through time and writes the current frame to the target. PlayAnim creates a
 * record the first time and afterwards hands the one it finds to Replay; Update drives the records
 * through UpdateAnim, which marks a one-shot finished and runs its callback. A finished record
 * stays in its dictionary and can be replayed until StopAnim removes it. Renderers and images have
 * separate dictionaries but follow the same path.
 */
using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.Presentation;

/// <summary>
/// Frame-by-frame sprite animations on world sprite renderers and UI images: one record per
/// target, all advanced every frame; a one-shot animation calls back when its last frame shows.
/// </summary>
public sealed class AnimMgr : Singleton<AnimMgr>
{
    public sealed class AnimaData
    {
        float m_AnimSpeed = 30f;
        public float animTimeInterval;
        public float timer;
        public readonly SpriteRenderer? AnimRenderer;
        public readonly Image? Image;
        public Sprite[] spriteArray;
        public int frameIndex;
        public int animLength;
        public bool isCircle;
        public float pausedTime;
        public Action? finishAction;
        public bool IsFinish;
        public bool IsPause;

        AnimaData(Sprite[] sprites, float speed, bool loop, Action? finish)
        {
            spriteArray = sprites;
            animLength = sprites.Length;
            AnimSpeed = speed;
            isCircle = loop;
            finishAction = finish;
        }

        public AnimaData(SpriteRenderer target, Sprite[] sprites, float speed, bool loop, Action? finish) : this(sprites, speed, loop, finish)
            => AnimRenderer = target;

        public AnimaData(Image target, Sprite[] sprites, float speed, bool loop, Action? finish) : this(sprites, speed, loop, finish)
            => Image = target;

        /// <summary>Frames per second; negative values become 0, which stops advancing.</summary>
        public float AnimSpeed
        {
            get => m_AnimSpeed;
            set
            {
                m_AnimSpeed = Math.Max(0f, value);
                // Seconds per frame: a speed of 25 gives 0.04. At speed 0 the interval is
                // infinite, so the timer never exceeds it.
                animTimeInterval = m_AnimSpeed > 0 ? 1f / m_AnimSpeed : float.PositiveInfinity;
            }
        }

        /// <summary>Advances at most one frame.</summary>
        public void UpdateAnim(float animTimer)
        {
            // An empty array must leave here, as the modulo and the index below would throw.
            if (IsFinish || IsPause || animLength == 0) return;
            timer += animTimer;
            if (timer > animTimeInterval)
            {
                frameIndex = (frameIndex + 1) % animLength;
                // Subtracting keeps the surplus time: with an interval of 0.04 and a step of 0.1,
                // one frame advances and 0.06 stays, enough to advance another at the next update.
                timer -= animTimeInterval;
            }
            var sprite = spriteArray[frameIndex];
            if (AnimRenderer != null) AnimRenderer.sprite = sprite;
            else if (Image != null) Image.sprite = sprite;
            if (isCircle) return;
            // A one-shot with a single frame finishes on its first update, as index 0 is already
            // the last.
            if (frameIndex == animLength - 1)
            {
                // Set before the callback, so that a callback playing this target again finds a
                // finished record, which Replay can restart.
                IsFinish = true;
                timer = 0;
                Tools.Notify(finishAction);
            }
        }

        /// <summary>
        /// Going back to index 0 keeps it inside a new array that may be shorter. Pause, speed and
        /// elapsed time are kept.
        /// </summary>
        public void Recover(Sprite[] sprites)
        {
            spriteArray = sprites;
            animLength = sprites.Length;
            frameIndex = 0;
            IsFinish = false;
        }

        public void ChangeSpeed(float speed) => AnimSpeed = speed;
        public void PauseAnim() => IsPause = true;
        public void PlayAnim() => IsPause = false;

        public void StopAnim()
        {
            IsFinish = true;
            frameIndex = 0;
        }

        public void Reset()
        {
            frameIndex = 0;
            IsFinish = false;
            IsPause = false;
        }
    }

    Dictionary<SpriteRenderer, AnimaData>? animDic = new();
    Dictionary<Image, AnimaData>? imgAnimDic = new();

    public AnimaData? GetRecord(SpriteRenderer target) => animDic != null && animDic.TryGetValue(target, out var d) ? d : null;
    public AnimaData? GetRecord(Image target) => imgAnimDic != null && imgAnimDic.TryGetValue(target, out var d) ? d : null;

    /// <summary>
    /// Speed, loop flag and callback are used only for a target without a record; an existing one
    /// keeps its own, and takes the new sprites only with isRecover.
    /// </summary>
    public void PlayAnim(SpriteRenderer target, Sprite[] spriteArray, float animSpeed, bool isCircle, bool isRecover, Action? callBack)
    {
        if (animDic == null) return;
        if (!animDic.TryGetValue(target, out var d))
        {
            animDic[target] = new AnimaData(target, spriteArray, animSpeed, isCircle, callBack);
            return;
        }
        Replay(d, spriteArray, isRecover, target.name);
    }

    public void PlayAnim(Image target, Sprite[] spriteArray, float animSpeed, bool isCircle, bool isRecover, Action? callBack)
    {
        if (imgAnimDic == null) return;
        if (!imgAnimDic.TryGetValue(target, out var d))
        {
            imgAnimDic[target] = new AnimaData(target, spriteArray, animSpeed, isCircle, callBack);
            return;
        }
        Replay(d, spriteArray, isRecover, target.name);
    }

    /// <summary>
    /// A paused record resumes at its current frame, a playing one runs on with a log line, and a
    /// finished one starts over. Recover clears IsFinish first, so a recovered record restarts from
    /// frame 0 without reaching Reset.
    /// </summary>
    static void Replay(AnimaData d, Sprite[] sprites, bool isRecover, string name)
    {
        if (isRecover) d.Recover(sprites);
        if (d.IsPause)
        {
            d.PlayAnim();
            return;
        }
        if (!d.IsFinish)
        {
            Tools.Debug(GlobalEnum.DebugColor.Yellow, "还在播放中，重复播放动画：" + name);
            return;
        }
        d.Reset();
    }

    public void ChangeSpeed(SpriteRenderer target, int speed) => GetRecord(target)?.ChangeSpeed(speed);
    public void ChangeSpeed(Image target, int speed) => GetRecord(target)?.ChangeSpeed(speed);

    public void PauseAnim(SpriteRenderer target)
    {
        var d = GetRecord(target);
        if (d == null) Missing(target.name); else d.PauseAnim();
    }

    public void PauseAnim(Image target)
    {
        var d = GetRecord(target);
        if (d == null) Missing(target.name); else d.PauseAnim();
    }

    public void StopAnim(SpriteRenderer target)
    {
        var d = GetRecord(target);
        if (d == null) { Missing(target.name); return; }
        // Needed although the record is removed next: Update may still hold it in its copied list,
        // and skips it by this flag. The finish callback does not run.
        d.StopAnim();
        animDic!.Remove(target);
    }

    public void StopAnim(Image target)
    {
        var d = GetRecord(target);
        if (d == null) { Missing(target.name); return; }
        d.StopAnim();
        imgAnimDic!.Remove(target);
    }

    static void Missing(string name) => Tools.LogError("animDic 不包含此key值：" + name);

    readonly List<AnimaData> m_Pass = new();

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // A finish callback may start or stop animations; walking a copy makes that safe.
        m_Pass.Clear();
        if (animDic != null) foreach (var d in animDic.Values) m_Pass.Add(d);
        if (imgAnimDic != null) foreach (var d in imgAnimDic.Values) m_Pass.Add(d);
        // IsFinish is read at each turn because an earlier callback may have stopped this record.
        // Records added by a callback first advance on the next frame.
        for (int i = 0; i < m_Pass.Count; i++) if (!m_Pass[i].IsFinish) m_Pass[i].UpdateAnim(dt);
        m_Pass.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        animDic?.Clear();
        imgAnimDic?.Clear();
        // With the dictionaries null, PlayAnim returns without effect and GetRecord finds nothing.
        animDic = null;
        imgAnimDic = null;
    }
}
