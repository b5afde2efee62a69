using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.Presentation;

/// <summary>
/// A world effect (strikes, skill casts) from the object pool, drawn on the "Effect" sorting
/// layer above the board. Whoever asked for it hands it back to the pool when it has played.
/// </summary>
public class EffectRigEntity : RigEntity
{
    /// <summary>Fetches the effect of that key (an effect id as decimal text), puts it under
    /// the battle scene's effect root, binds it and hands it to the callback.</summary>
    /// <summary>Where effects stand: the battle scene's effect root (the scene names it).</summary>
    public static Func<Transform?> Root = static () => null;

    public static void Load(string key, Action<EffectRigEntity>? callback)
    {
        PoolMgr.Instance?.GetEntity<EffectRigEntity>(key, effect =>
        {
            Tools.SetParent(effect.transform, Root());
            effect.InitRig(false);
            Tools.Notify(callback, effect);
        });
    }

    public override void InitRig(bool keepIdle)
    {
        base.InitRig(keepIdle);
        SortingLayer = Engine.SortingLayer.NameToID(nameof(GlobalEnum.EntityLayer.Effect));
    }
}

/// <summary>
/// An effect or figure inside a panel (the chest glow, the skill-cast flash, the shopkeeper)
/// from the object pool. It stays where the pool left it: the caller places it.
/// </summary>
/// <remarks>
/// One rig id can be wanted in the world and in a panel (the skill-cast flash "78005" is both
/// a skill's effect id and the HUD's flash), and the two need different components (a
/// renderer in the world, a widget in a canvas). So each rig id has two templates: the world
/// view at the id itself and the panel view at <see cref="UIAddress"/> of it. Board views and
/// <see cref="EffectRigEntity.Load"/> use the id; this class asks for the panel address, which
/// also keeps the two kinds in separate pool queues.
/// </remarks>
public class EffectUIRigEntity : UIRigEntity
{
    /// <summary>Prefix of the panel view templates.</summary>
    public const string UIPrefix = "UI/";

    /// <summary>The template address of the panel view of a rig key.</summary>
    public static string UIAddress(string key) => key.StartsWith(UIPrefix, StringComparison.Ordinal) ? key : UIPrefix + key;

    public static void Load(string key, Action<EffectUIRigEntity>? callback)
    {
        if (string.IsNullOrEmpty(key)) return;
        PoolMgr.Instance?.GetEntity<EffectUIRigEntity>(UIAddress(key), effect =>
        {
            effect.InitRig(false);
            Tools.Notify(callback, effect);
        });
    }

    public override void InitRig(bool keepIdle) => base.InitRig(keepIdle);
}
