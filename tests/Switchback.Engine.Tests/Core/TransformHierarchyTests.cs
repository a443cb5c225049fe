using System.Numerics;
using Switchback.Engine.Backends.Headless;

namespace Switchback.Engine.Tests.Core;

public class TransformHierarchyTests
{
    // Random edits, reads and re-parentings of a small hierarchy, checked against poses composed from the local
    // values and against a log of which transforms changed since each one's version was last read. Changes
    // stop spreading at transforms that are already out of date, so the mix of partial reads matters.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void WorldPoseAndVersion_FollowEveryChangeAbove_WhateverWasReadInBetween(int seed)
    {
        using var h = new HeadlessHost();
        var nodes = new List<Transform>();
        h.WithScene(_ =>
        {
            for (int i = 0; i < 12; i++)
            {
                Transform? parent = i == 0 ? null : nodes[(i - 1) / 2];
                nodes.Add(new SceneObject($"n{i}", parent).Transform);
            }
        });
        var random = new Random(seed);
        var lastVersion = new int[nodes.Count];
        var changedSinceRead = new bool[nodes.Count];
        for (int i = 0; i < nodes.Count; i++) lastVersion[i] = nodes[i].Version;

        for (int op = 0; op < 4000; op++)
        {
            int k = random.Next(nodes.Count);
            Transform t = nodes[k];
            switch (random.Next(6))
            {
                case 0:
                    t.LocalPosition = new Vector3(random.Next(-5, 6), random.Next(-5, 6), random.Next(-5, 6));
                    MarkChanged(k);
                    break;
                case 1:
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.Next(360) * 0.01745f, random.Next(90) * 0.01745f, 0f);
                    MarkChanged(k);
                    break;
                case 2:
                    _ = t.Position;
                    break;
                case 3:
                {
                    int v = t.Version;
                    Assert.Equal(changedSinceRead[k], v != lastVersion[k]);
                    lastVersion[k] = v;
                    changedSinceRead[k] = false;
                    break;
                }
                case 4:
                {
                    Transform? newParent = random.Next(6) == 0 ? null : nodes[random.Next(nodes.Count)];
                    if (newParent == t.Parent || (newParent != null && newParent.IsChildOf(t))) break;
                    t.SetParent(newParent, keepWorldPose: random.Next(2) == 0);
                    MarkChanged(k);
                    break;
                }
                default:
                    AssertPose(t);
                    break;
            }
        }
        foreach (Transform t in nodes) AssertPose(t);

        void MarkChanged(int k)
        {
            for (int i = 0; i < nodes.Count; i++)
            {
                if (nodes[i].IsChildOf(nodes[k])) changedSinceRead[i] = true;
            }
        }
    }

    private static void AssertPose(Transform t)
    {
        Matrix4x4 expected = Matrix4x4.Identity;
        for (Transform? a = t; a != null; a = a.Parent)
        {
            expected *= Matrix4x4.CreateScale(a.LocalScale) * Matrix4x4.CreateFromQuaternion(a.LocalRotation) * Matrix4x4.CreateTranslation(a.LocalPosition);
        }
        // The product above runs leaf to root, which is the row-vector order: v * leaf * parent * ... * root.
        Vector3 p = t.Position;
        Assert.True(Vector3.Distance(new Vector3(expected.M41, expected.M42, expected.M43), p) < 1e-3f, $"{t.SceneObject.Name}: {p}");
    }
}
