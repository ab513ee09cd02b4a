using Engine;
using Tarvo.HyperCasual;

namespace Tarvo;

/// <summary>
/// The per-game keys object: the attribution tokens for the attribution wrapper and the ad unit ids for the ad
/// service. The base has none (every value null); a game derives its own keys class (<see cref="AdKeysMoltgrip"/>),
/// which <see cref="Instantiate"/> finds.
/// </summary>
/// <remarks>Immutable once made; read on the main thread.</remarks>
public class AdKeys : IAdKeys
{
    public virtual string? AttributionAppToken => null;

    public virtual string? AttributionPurchaseEventToken => null;

    public virtual string? InterstitialAdUnitId => null;

    public virtual string? RewardedAdUnitId => null;

    public virtual string? BannerAdUnitId => null;

    /// <summary>The game's keys object: the first class deriving from <see cref="AdKeys"/> in this assembly.</summary>
    public static AdKeys Instantiate() => InstantiateDerivative<AdKeys>();

    /// <summary>
    /// An instance of the first concrete class in <typeparamref name="T"/>'s module that derives from
    /// <typeparamref name="T"/> and has a public parameterless constructor. When there is none the error
    /// T's name + " の派生クラスが見当たりません。" is logged and a <typeparamref name="T"/> itself is made.
    /// </summary>
    public static T InstantiateDerivative<T>() where T : class, new()
    {
        var baseType = typeof(T);
        foreach (var type in baseType.Module.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract || !type.IsSubclassOf(baseType) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            return (T)Activator.CreateInstance(type)!;
        }
        Log.Error(baseType.Name + " の派生クラスが見当たりません。");
        return new T();
    }
}
