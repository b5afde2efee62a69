using System.Reflection;

namespace Moonpath.UI;

/// <summary>
/// Marks a static method <c>static GameObject Build()</c> as the builder of the template at an
/// address (a panel's template name, a view's id). Every marked builder of the game is
/// registered at start-up, so a new template needs no list to be edited.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class GameTemplateAttribute(string address) : Attribute
{
    public string Address { get; } = address;
}

public static class GameTemplates
{
    /// <summary>Registers every marked builder of the game's assembly with the asset loader.</summary>
    public static int RegisterAll()
    {
        int n = 0;
        foreach (var type in typeof(GameTemplates).Assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var attr in m.GetCustomAttributes<GameTemplateAttribute>())
                {
                    if (m.ReturnType != typeof(GameObject) || m.GetParameters().Length != 0)
                        throw new InvalidOperationException($"{type.Name}.{m.Name} must be 'static GameObject Build()' to build {attr.Address}");
                    var build = m.CreateDelegate<Func<GameObject>>();
                    AssetLoader.RegisterTemplate(attr.Address, build);
                    n++;
                }
        return n;
    }
}
