using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.Presentation;

/// <summary>
/// The templates of the animated views, one pair per rig under "Rigs/": the world view at the
/// rig's id ("11001", "12001", "25000", "78001" …) and the panel view at "UI/" + id
/// (<see cref="EffectUIRigEntity.UIAddress"/>). Made from the files rather than a list, so a
/// monster or effect the art tool adds has its views at once.
/// </summary>
public static class RigTemplates
{
    public const string RigFolder = "Rigs";
    const string SkeletonName = "Skeleton";

    /// <summary>Registers both templates of every rig file; returns how many rigs.</summary>
    public static int RegisterAll()
    {
        int n = 0;
        foreach (var id in RigIds())
        {
            string rigId = id;
            AssetLoader.RegisterTemplate(rigId, () => BuildWorld(rigId));
            AssetLoader.RegisterTemplate(EffectUIRigEntity.UIAddress(rigId), () => BuildUI(rigId));
            n++;
        }
        return n;
    }

    /// <summary>The ids of the rig files, in name order.</summary>
    public static IEnumerable<string> RigIds()
    {
        var dir = System.IO.Path.Combine(Resources.Root, RigFolder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.rig.json")
            .Select(f => System.IO.Path.GetFileName(f)[..^".rig.json".Length])
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }

    static RigData? Rig(string id) => Resources.Load<RigData>(RigFolder + "/" + id, quiet: true);

    /// <summary>
    /// A world view: an empty root (where entities put the figure: the square's centre) and the
    /// skeleton as its first child, lowered by <see cref="GameConfig.RIGOFFSETY"/>. Board figures
    /// have their feet on the rig's origin and effects are drawn 0.75 units above it, so figures
    /// stand in the lower part of their square and effects centre on it.
    /// </summary>
    public static GameObject BuildWorld(string id)
    {
        var root = new GameObject(id);
        var skeleton = new GameObject(SkeletonName);
        skeleton.transform.SetParent(root.transform, false);
        skeleton.transform.localPosition = new Vector3(0, -GameConfig.RIGOFFSETY, 0);
        var view = skeleton.AddComponent<RigRenderer>();
        view.sortingLayerName = nameof(GlobalEnum.EntityLayer.Entity);
        view.rig = Rig(id);
        if (view.rig == null) Tools.LogError(RigFolder + "/" + id + " 骨骼动画缺失");
        return root;
    }

    /// <summary>A panel view: the rig widget at one canvas unit per rig pixel (the art is drawn
    /// at the reference screen size), its rect on the rig's box with the origin at the pivot.</summary>
    public static GameObject BuildUI(string id)
    {
        var root = GameObject.CreateUI(EffectUIRigEntity.UIAddress(id));
        var view = root.AddComponent<RigGraphic>();
        view.raycastTarget = false;
        view.scale = 1f;
        view.rig = Rig(id);
        if (view.rig == null)
        {
            Tools.LogError(RigFolder + "/" + id + " 骨骼动画缺失");
            return root;
        }
        var rt = root.rectTransform!;
        var size = view.rig.size;
        rt.sizeDelta = size;
        rt.pivot = new Vector2(size.X > 0 ? view.rig.origin.X / size.X : 0.5f, size.Y > 0 ? view.rig.origin.Y / size.Y : 0.5f);
        return root;
    }
}
