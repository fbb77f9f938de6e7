/*
 * Build hangs named groups for exterior, wheels, callipers, anchors and interior under the
 * caller's root, making the empty nodes with Child and the visible shapes with ContentKit.Solid.
 * Group names come from CarModelNames, so lookups by those constants work on this tree.
 */
using System.Numerics;
using Zorq.Engine;
using Zorq.Game.Cars;

namespace Zorq.Game.Content;

/// <summary>
/// A plain stand-in look for a car until its modelled body is built: a painted body and cabin, dark glass, wheels
/// in their slots and the named anchors, all from the car's design.
/// </summary>
internal static class PlaceholderCarVisual
{
    public static void Build(CarDesign d, GameObject root)
    {
        var box = Mesh.Box(Vector3.One);
        var exterior = Child(root.Transform, CarModelNames.Exterior);
        // The body takes the lower 55% of the height above the ride height and the glass the rest:
        // ride height 0.2 and height 1.4 give 0.2 + 1.2 * 0.55 = 0.86.
        float bodyTop = d.RideHeight + (d.Height - d.RideHeight) * 0.55f;
        ContentKit.Solid(CarModelNames.Body, box, d.DefaultPaint, new Vector3(0, (d.RideHeight + bodyTop) * 0.5f, 0),
            new Vector3(d.Width, bodyTop - d.RideHeight, d.Length), exterior);
        ContentKit.Solid(CarModelNames.Glass, box, new Color(0.10f, 0.13f, 0.17f), new Vector3(0, (bodyTop + d.Height) * 0.5f, -d.Length * 0.05f),
            new Vector3(d.Width * 0.82f, d.Height - bodyTop, d.Length * 0.45f), exterior);
        var wheels = Child(root.Transform, CarModelNames.Wheels);
        var tyre = Mesh.Cylinder(d.WheelRadius, d.FrontWheelWidth, 20);
        for (int i = 0; i < 4; i++)
        {
            // The index picks both the slot's name and its WheelSlot position, so the two orders
            // must match.
            var slot = Child(wheels, CarModelNames.WheelSlots[i]);
            slot.LocalPosition = d.WheelCentre((WheelSlot)i);
            ContentKit.Solid("Tyre", tyre, new Color(0.07f, 0.07f, 0.08f), Vector3.Zero, null, slot).Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
        }
        Child(root.Transform, CarModelNames.Callipers);
        var anchors = Child(root.Transform, CarModelNames.Anchors);
        foreach (var name in CarModelNames.AllAnchors) Child(anchors, name);
        // Find needs the anchors created just above; a name dropped from AllAnchors would fail
        // here on null.
        anchors.Find(CarModelNames.CameraTarget)!.LocalPosition = new Vector3(0, d.Height * 0.5f, 0);
        anchors.Find(CarModelNames.CameraHood)!.LocalPosition = new Vector3(0, bodyTop + 0.15f, d.Length * 0.2f);
        anchors.Find(CarModelNames.CameraInterior)!.LocalPosition = new Vector3(-d.Width * 0.2f, d.Height * 0.8f, 0);
        anchors.Find(CarModelNames.CameraLeftFrontWheel)!.LocalPosition = new Vector3(-d.Width * 0.6f, d.WheelRadius, d.FrontAxleZ - 0.8f);
        var interior = Child(root.Transform, CarModelNames.Interior);
        Child(interior, CarModelNames.SteeringWheel).LocalPosition = new Vector3(-d.Width * 0.2f, d.Height * 0.65f, d.Length * 0.1f);
        // The interior starts inactive, so whatever shows the cabin must activate it.
        interior.GameObject.SetActive(false);
    }

    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        // Passing false keeps the local pose, so the child starts at its parent's origin.
        go.Transform.SetParent(parent, false);
        return go.Transform;
    }
}
