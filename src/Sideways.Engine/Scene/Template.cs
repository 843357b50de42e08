namespace Sideways.Engine.Scene;

/// <summary>Builds an object tree under the engine and returns its root; "copying a template" calls it.</summary>
public delegate GameObject Template(GameEngine engine);

/// <summary>Templates loaded by name, like the game's resources folder.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void Register(string name, Template template) => templates[name] = template;

    public Template? Load(string name) => templates.TryGetValue(name, out var t) ? t : null;

    public bool Contains(string name) => templates.ContainsKey(name);
}
