namespace Snowguard.Engine;

/// <summary>A factory that builds a fresh, detached object tree each time (what a scene copies).</summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    public GameObject Build() => build();

    public override string ToString() => $"Template({Name})";
}
