using System.Numerics;
using Zorq.Engine;
using Zorq.Game;
using Zorq.Game.Cars;
using Zorq.Game.Content;
using Zorq.Game.Vehicle;
using Zorq.Packages.Vehicle;

namespace Zorq.PhysicsBench;

/// <summary>
/// How each shipped car drives in a straight line (--cars): every car of the catalogue, and the buggy, side by side
/// on a long flat road, full gas from a standstill for a minute, then from a standstill again in reverse. Speeds
/// are what the HUD shows outside a series (the car input's reported speed in km/h).
/// </summary>
internal static class CarFigures
{
    private const float Dt = 0.02f, Lane = 8f, RoadLength = 6000f;
    private const int Forward = 3000, Reverse = 1000;

    public static int Run()
    {
        using var host = new HeadlessHost(frameDelta: Dt);
        GameContent.RegisterAll();
        var ids = CarDesigns.Cars;
        var ground = new GameObject("Road");
        ground.Transform.Position = new Vector3(ids.Count * Lane * 0.5f, -0.5f, RoadLength * 0.5f - 100f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(ids.Count * Lane + 40f, 1f, RoadLength);
        var cars = new List<(CarID id, ZORQ_CarInput_Vardos input, VehicleController controller)>();
        for (int i = 0; i < ids.Count; i++)
        {
            var go = EngineObject.Instantiate(Resources.LoadTemplate(VehicleTemplates.MainPrefabPath(ids[i]))!);
            go.Transform.Position = new Vector3(i * Lane + Lane * 0.5f, 0.3f, 0f);
            cars.Add((ids[i], go.GetComponent<ZORQ_CarInput_Vardos>()!, go.GetComponent<VehicleController>()!));
        }
        host.Step(100); // settled on their springs
        float Hud(ZORQ_CarInput_Vardos input) => input.Get_CurrentSpeed() * 3.6f;

        var top = new float[cars.Count];
        var to100 = new float[cars.Count];
        var to95 = new float[cars.Count];
        var trace = new float[cars.Count][];
        for (int i = 0; i < cars.Count; i++) { to100[i] = float.NaN; trace[i] = new float[Forward]; cars[i].input.Gas_Update(1f); }
        for (int s = 0; s < Forward; s++)
        {
            host.Step(1);
            for (int i = 0; i < cars.Count; i++)
            {
                float v = Hud(cars[i].input);
                trace[i][s] = v;
                top[i] = MathF.Max(top[i], v);
                if (float.IsNaN(to100[i]) && v >= 100f) to100[i] = (s + 1) * Dt;
            }
        }
        for (int i = 0; i < cars.Count; i++)
        {
            int s = Array.FindIndex(trace[i], v => v >= 0.95f * top[i]);
            to95[i] = (s + 1) * Dt;
        }

        // stopped where they are, then full brake from a standstill: the car backs up
        var reverse = new float[cars.Count];
        foreach (var c in cars) { c.input.Gas_Update(0f); c.controller.Rigidbody!.Velocity = Vector3.Zero; c.controller.Rigidbody.AngularVelocity = Vector3.Zero; }
        host.Step(25);
        foreach (var c in cars) c.input.Brake_Update(1f);
        for (int s = 0; s < Reverse; s++)
        {
            host.Step(1);
            for (int i = 0; i < cars.Count; i++) reverse[i] = MathF.Max(reverse[i], -Hud(cars[i].input));
        }

        Console.WriteLine("| car | body | sportiness | HUD top km/h | 0-100 (HUD) s | 95% of top s | reverse top km/h | reverse/forward |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
        for (int i = 0; i < cars.Count; i++)
        {
            var d = CarDesigns.Get(cars[i].id)!;
            string t100 = float.IsNaN(to100[i]) ? "-" : to100[i].ToString("0.0");
            Console.WriteLine($"| {cars[i].id} | {d.BodyType} | {d.Sportiness:0.00} | {top[i]:0} | {t100} | {to95[i]:0.0} | {reverse[i]:0} | {reverse[i] / top[i]:0.00} |");
        }
        return 0;
    }
}
