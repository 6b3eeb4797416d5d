namespace Tarvex.Engine.Timeline;

/// <summary>Where an asset's references to scene objects are looked up by name: the director.</summary>
public interface IExposedPropertyTable
{
    object? GetReferenceValue(string name);
}

/// <summary>A reference from an asset to a scene object, resolved by name against the director that plays the asset.</summary>
public struct ExposedReference<T> where T : class
{
    public string exposedName;
    public T? defaultValue;

    public readonly T? Resolve(IExposedPropertyTable? resolver) =>
        resolver?.GetReferenceValue(exposedName ?? "") as T ?? defaultValue;
}
