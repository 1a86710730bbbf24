/*
 * Sets up a camera, a ground plane and a centred title, plus a component that loads the garage on
 * Escape; the test track's HUD uses that component too, so changing it affects both.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.scenes;

/// <summary>A bare scene with a title and a way back to the garage, for scenes still being built.</summary>
internal static class PlaceholderScene
{
    public static void Build(Runtime rt, string title)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -10);
        // Must follow the position, since the direction is worked out from it: from (0, 4, -10)
        // the view tilts about 22 degrees down.
        cam.Transform.LookAt(Vector3.Zero);
        var ground = rt.CreateObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Plane;
        ground.Transform.LocalScale = new Vector3(50, 1, 50);
        var canvas = Ui.Canvas(rt, "Canvas");
        Ui.Label(canvas, "Title", title, Ui.Center, Vector2.Zero, new Vector2(1200, 120), 64, bold: true);
        canvas.AddComponent<BackToGarageOnEscape>();
    }
}

internal sealed class BackToGarageOnEscape : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Runtime.Scenes.LoadScene(SceneNames.Garage);
    }
}
