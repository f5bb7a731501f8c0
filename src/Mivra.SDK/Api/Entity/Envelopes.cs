namespace Mivra.Api.Entity;

/// <summary>The platform's answer envelope: an error code (0 = success) and the typed record.</summary>
/// <remarks>A class despite its name: the platform's JSON maps onto its public fields.</remarks>
public class IEntity<T>
{
    public int error;
    public T? data;
}

/// <summary>Envelope with the platform's message text.</summary>
public class Entity<T> : IEntity<T>
{
    public string Msg = "";
}
