/// <summary>A marker component with no behaviour.</summary>
public sealed class BigBonusItem : Engine.Component { }
