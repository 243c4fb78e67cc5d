namespace Scalo.Engine.Net;

/// <summary>
/// A spawnable template: a name (its <see cref="AssetId"/> is a stable hash of it, the same in every process)
/// and a builder that makes the object tree with a <see cref="NetworkIdentity"/> on its root. Servers and
/// clients register the same templates with their <see cref="NetworkManager"/>.
/// </summary>
public sealed class NetworkTemplate
{
    private readonly Func<EngineHost, GameObject> build;

    /// <summary>Makes a template.</summary>
    public NetworkTemplate(string name, Func<EngineHost, GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
        AssetId = StableHash.Hash32(name);
        if (AssetId == 0)
            AssetId = 1;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>The id objects made from it carry on the wire.</summary>
    public uint AssetId { get; }

    /// <summary>Builds one object on <paramref name="host"/>; fails when the root has no identity.</summary>
    public GameObject Instantiate(EngineHost host)
    {
        var go = build(host);
        var id = go.GetComponent<NetworkIdentity>() ?? throw new InvalidOperationException($"Template '{Name}' built an object without a NetworkIdentity on its root.");
        id.AssetId = AssetId;
        return go;
    }
}
