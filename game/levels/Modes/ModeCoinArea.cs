using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Game.Player.Character;
using Scalo.Game.Shell.Wallet;
using Scalo.Game.Levels.Building;

namespace Scalo.Game.Levels.Modes;

/// <summary>
/// A mode's coin area: puts <see cref="count"/> coins at random places inside <see cref="area"/> (x and z, centred on
/// the object) on this process, replacing earlier ones, and removes them again. A coin the local player touches adds
/// one coin to the balance and goes. Main thread.
/// </summary>
[LevelKind]
public sealed class ModeCoinArea : Component
{
    private readonly List<GameObject> coins = new();

    /// <summary>Coins per spawn.</summary>
    public int count = 10;

    /// <summary>The area's size (x and z used).</summary>
    public Vector3 area = new(5, 0, 5);

    /// <summary>The coins standing now.</summary>
    public IReadOnlyList<GameObject> Coins => coins;

    /// <summary>Puts fresh coins in the area (earlier ones go).</summary>
    public void Spawn()
    {
        Clear();
        var random = Host.Random;
        for (int i = 0; i < count; i++)
        {
            var at = Transform.Position + new Vector3((random.Value - 0.5f) * area.X, 0.6f, (random.Value - 0.5f) * area.Z);
            var coin = Host.CreateObject("Coin");
            coin.Transform.Position = at;
            coin.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.1f);
            coin.AddComponent<PrimitiveRenderer>().Color = new Color(1f, 0.82f, 0.1f);
            coin.AddComponent<BoxCollider>().IsTrigger = true;
            coin.AddComponent(new ModeCoin { area = this });
            coins.Add(coin);
        }
    }

    /// <summary>Removes every coin.</summary>
    public void Clear()
    {
        foreach (var c in coins)
            if (IsAlive(c))
                Destroy(c);
        coins.Clear();
    }

    internal void Collected(GameObject coin)
    {
        if (coins.Remove(coin))
        {
            BankManager.AddCoins(1);
            Destroy(coin);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Clear();

    private sealed class ModeCoin : Component, ITriggerListener
    {
        public ModeCoinArea? area;

        void ITriggerListener.OnTriggerEnter(Collider other)
        {
            if (ModePlayers.Find(other) is { } c && c == Controller.Instance)
                area?.Collected(GameObject);
        }
    }
}
