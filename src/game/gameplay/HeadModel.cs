using System.Numerics;
using Lustrava.Engine;
using Lustrava.Engine.Rendering;

namespace Lustrava.Game.Gameplay;

/// <summary>Builds the running head: a face with eyes, a nose, hair and two ears.</summary>
public static class HeadModel
{
    public static GameObject Build(Transform parent)
    {
        var skin = new Material(Color.FromHex("#F2C29B")) { Glossiness = 0.25f };
        var head = new GameObject("Head", parent);
        head.Tag = "Player";
        Part(head, "Skull", PrimitiveShape.Sphere, skin, Vector3.Zero, new Vector3(1.6f, 1.9f, 1.7f));
        var hair = new Material(Color.FromHex("#5B3A29")) { Glossiness = 0.4f };
        Part(head, "Hair", PrimitiveShape.Sphere, hair, new Vector3(0, 0.35f, 0.12f), new Vector3(1.66f, 1.5f, 1.7f));
        var eye = new Material(Color.FromHex("#2B2B2B")) { Glossiness = 0.9f };
        Part(head, "EyeL", PrimitiveShape.Sphere, eye, new Vector3(-0.3f, 0.1f, -0.78f), new Vector3(0.18f));
        Part(head, "EyeR", PrimitiveShape.Sphere, eye, new Vector3(0.3f, 0.1f, -0.78f), new Vector3(0.18f));
        Part(head, "Nose", PrimitiveShape.Sphere, skin, new Vector3(0, -0.15f, -0.85f), new Vector3(0.22f, 0.3f, 0.25f));
        Part(head, "Mouth", PrimitiveShape.Cube, new Material(Color.FromHex("#C4515A")), new Vector3(0, -0.5f, -0.72f), new Vector3(0.38f, 0.07f, 0.05f));
        Part(head, "EarL", PrimitiveShape.Sphere, skin, new Vector3(-0.82f, 0f, 0f), new Vector3(0.22f, 0.45f, 0.32f));
        Part(head, "EarR", PrimitiveShape.Sphere, skin, new Vector3(0.82f, 0f, 0f), new Vector3(0.22f, 0.45f, 0.32f));
        return head;
    }

    private static void Part(GameObject head, string name, PrimitiveShape shape, Material m, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name, head.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        go.AddComponent(new MeshRenderer { Shape = shape, Material = m });
    }
}
