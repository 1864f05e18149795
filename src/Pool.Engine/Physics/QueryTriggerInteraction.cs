namespace Pool.Engine;

/// <summary>Whether a query hits trigger colliders. The global rule is to hit them.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}
