namespace Switchback.Engine.Physics;

/// <summary>The counts a query's answer depends on (<see cref="PhysicsWorld.StateFor"/>); equal states, equal answers.</summary>
public readonly record struct QueryState(int Shapes, int Waiting, int Poses, long Steps, int Layers, int Structure, int Volumes);
