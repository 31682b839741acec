namespace Snowguard.Tests.Engine.Support;

/// <summary>An ordered list of what happened, shared by the probes of one test.</summary>
public sealed class CallLog
{
    public List<string> Calls { get; } = new();

    public void Add(string call) => Calls.Add(call);

    public int Count(string call) => Calls.Count(c => c == call);

    public void Clear() => Calls.Clear();

    public override string ToString() => string.Join(", ", Calls);
}
