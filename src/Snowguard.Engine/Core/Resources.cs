namespace Snowguard.Engine;

/// <summary>Resources by path ("Skins/BlueSkin"). A missing path, or one holding another kind, loads as null.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, object> items = new(StringComparer.Ordinal);

    public void Register(string path, object resource) => items[path] = resource;

    public T? Load<T>(string path) where T : class => items.TryGetValue(path, out var o) ? o as T : null;

    public IEnumerable<string> Paths => items.Keys;
}
