namespace Kavo;

/// <summary>The marker of every plug-in: the library's face of one native SDK.</summary>
public interface IPlugin { }
