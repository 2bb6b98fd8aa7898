namespace Kavo;

/// <summary>The contract of every library service.</summary>
public interface IService
{
    Task<bool> Initialize();
    void Destroy();
}

/// <summary>Gives a service interface the name under which the locator keeps it.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceAttribute : Attribute
{
    public string Name { get; }
    public ServiceAttribute(string name) => Name = name;
}

/// <summary>A scene-loading service; named, with no operations and no implementation.</summary>
[Service("ISceneLoader")]
public interface ISceneLoader : IService { }

/// <summary>The advert manager's service; its operations come with the advertising code.</summary>
[Service("KavoIAdsManager")]
public partial interface IAdsManager : IService { }
