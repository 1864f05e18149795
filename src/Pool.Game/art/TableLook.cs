using Pool.Engine;

namespace Pool.Game.Art;

/// <summary>
/// How a table is dressed: the cloth, the rail wood and how strongly its grain shows, the diamond
/// sights and the pocket rims (leather, or metal that catches the light).
/// </summary>
public sealed record TableLook(string Name, Color Cloth, Color Wood, Color WoodGrain, float Grain, Color Sight, Color Rim, bool MetalRim);
