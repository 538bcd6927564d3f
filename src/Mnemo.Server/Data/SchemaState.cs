namespace Mnemo.Server.Data;

/// <summary>Whether the migrations have been applied; the readiness check reads it.</summary>
public sealed class SchemaState
{
    private volatile bool _ready;

    public bool Ready => _ready;

    public void MarkReady() => _ready = true;
}
