using System.Text.Json.Nodes;

namespace Kavo.Internal;

/// <summary>
/// A capper from one key: a <see cref="Capper"/> of the key's seconds when the key is present
/// (with any value; the capper clamps it to a sane range), a <see cref="LockCapper"/>, which never
/// refuses here, when it is absent. The value is read when a capper is made, not when parsed.
/// </summary>
public sealed class IntervalConfig
{
    readonly Func<ICapper> _creator;

    public IntervalConfig(JsonObject item, string key)
    {
        if (item.TryGetPropertyValue(key, out var node))
        {
            var value = node?.DeepClone();
            _creator = () => new Capper(ConfigJson.Number(value, key));
        }
        else
        {
            _creator = () => new LockCapper();
        }
    }

    /// <summary>A new capper on each call.</summary>
    public ICapper Create() => _creator();
}

/// <summary>
/// A retrier from "reload_params": [base delay, multiplier, limit] (items after the third ignored)
/// gives a <see cref="Retrier"/>, which clamps the schedule to a sane range; anything else, or
/// fewer than three items, no retry.
/// </summary>
public sealed class RetrierConfig
{
    const string Key = "reload_params";
    readonly Func<IRetrier> _creator;

    public RetrierConfig(JsonObject item)
    {
        if (item.TryGetPropertyValue(Key, out var node) && node is JsonArray a && a.Count >= 3)
        {
            var items = new[] { a[0]?.DeepClone(), a[1]?.DeepClone(), a[2]?.DeepClone() };
            _creator = () => new Retrier(ConfigJson.Number(items[0], Key), ConfigJson.Number(items[1], Key), ConfigJson.Number(items[2], Key));
        }
        else
        {
            _creator = () => new NullRetrier();
        }
    }

    /// <summary>A new retrier on each call.</summary>
    public IRetrier Create() => _creator();
}
