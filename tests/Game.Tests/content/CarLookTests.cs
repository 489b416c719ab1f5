/*
 * Checks the car catalogue and the models built from it. The first two tests read only CarCatalog:
 * its order, unique keys and shapes, complete texts and separate palettes. The third builds every
 * player and opponent look inside a headless host and compares wheels, materials, mesh and anchors
 * with the figures stated in that same look.
 */
using System.Numerics;
using Engine;
using Game.Content.Cars;

namespace Game.Tests.Content;

public class CarLookTests
{
    [Fact]
    public void NinePlayerCarsWithDistinctShapesFourColoursAndTheirData()
    {
        // Order matters as well as content, since the checks below address cars by index: 6 is the
        // seventh and 8 the ninth.
        var cars = CarCatalog.Players;
        Assert.True(cars.Count >= 9);
        Assert.Equal(cars.Count, cars.Select(c => c.Key).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => c.Shape.Style).Distinct().Count());
        Assert.All(cars, c =>
        {
            Assert.Equal(4, c.Colors.Count);
            var t = c.Texts;
            Assert.All(new[] { t.carVelocity, t.carSpeed, t.carPower, t.carWeight, t.carDrive, t.carEngine, t.carGearbox, t.carName }, s => Assert.False(string.IsNullOrWhiteSpace(s)));
            Assert.StartsWith("https://", t.carSiteUrl);
        });
        // Only the hidden ninth car has unknown data, so it alone cannot be started.
        Assert.Equal("?", cars[8].Texts.carDrive);
        Assert.DoesNotContain(cars.Take(8), c => c.Texts.carDrive == "?");
        // The seventh car's second colour is the grey its swatch shows.
        Assert.Equal(CarCatalog.LockedGrey, cars[6].Colors[1]);
        Assert.NotEqual(CarCatalog.LockedGrey, cars[6].Colors[0]);
    }

    [Fact]
    public void OpponentsHaveTheirOwnPalettes()
    {
        Assert.True(CarCatalog.Opponents.Count >= 3);
        // Colours are compared for exact equality, so an opponent's shade may be close to a
        // player's but never the same value.
        var playerColours = CarCatalog.Players.SelectMany(c => c.Colors).ToHashSet();
        Assert.All(CarCatalog.Opponents, o => Assert.True(o.Colors.Count >= 4 && o.Colors.All(c => !playerColours.Contains(c))));
    }

    [Fact]
    public void ModelsHaveFourWheelsAtTheirPositionsPaintAndBrakeLightMaterialsAndAnchors()
    {
        using var host = new HeadlessHost();
        foreach (var look in CarCatalog.Players.Concat(CarCatalog.Opponents))
        {
            // Building with the second colour catches a builder that ignores its paint argument
            // and falls back on the first.
            var model = CarModelBuilder.Build(look, look.Colors[1]);
            Assert.Equal(4, model.Wheels.Count);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(CarLook.WheelNames[i], model.Wheels[i].Name);
                Assert.Equal(look.WheelPositions[i], model.Wheels[i].Transform.LocalPosition);
                Assert.NotNull(model.Wheels[i].GetComponentInChildren<MeshRenderer>());
            }
            // Front wheels ahead of the rear ones, left of the right ones, resting on the ground.
            Assert.True(look.WheelPositions[0].Z > look.WheelPositions[2].Z && look.WheelPositions[0].X < look.WheelPositions[1].X);
            // A wheel's centre stands exactly one radius above zero, so its lowest point touches
            // the ground.
            Assert.All(look.WheelPositions, w => Assert.Equal(look.Shape.WheelRadius, w.Y));

            var paint = model.Paint;
            Assert.Equal(Shaders.Paint, paint.Shader);
            Assert.Equal(look.Colors[1], paint.GetColor("_Color"));
            Assert.True(paint.HasProperty("_LerpToColor") && paint.HasProperty("_CutAmount"));
            Assert.Equal(-0.1f, paint.GetFloat("_CutAmount"));
            Assert.Equal(CarModelBuilder.DimBrakeLight, model.BrakeLight.GetFloat("_Emmisive_1_Multiply"));
            var mesh = model.BodyRenderer.Mesh!;
            // The submesh order is a contract: the constants used to pick a material must also
            // pick a submesh that has triangles.
            Assert.True(mesh.SubMeshes[CarModel.PaintMaterialIndex].Length > 0 && mesh.SubMeshes[CarModel.BrakeLightMaterialIndex].Length > 0);
            Assert.InRange(mesh.TriangleCount, 100, 1500);

            // The body fits the stated size, and the anchors sit on the car.
            var (min, max) = mesh.Bounds();
            // The mesh may be at most 0.05 shorter or 0.1 longer than the stated length.
            Assert.InRange(max.Z - min.Z, look.Shape.Length - 0.05f, look.Shape.Length + 0.1f);
            Assert.InRange(max.Y, look.Shape.BodyHeight, look.Shape.BodyHeight + 1.2f);
            var (centre, size) = look.BodyBox;
            // Anchors are held to the body box only in plan, not in height. With a box 2 wide and
            // 4 long, a point may lie up to 1.1 sideways and 2.3 lengthways from the centre.
            foreach (var p in look.ExhaustPoints.Concat(look.BrakeLightPoints).Append(look.InCarCamera))
                Assert.True(MathF.Abs(p.X - centre.X) <= size.X / 2 + 0.1f && MathF.Abs(p.Z - centre.Z) <= size.Z / 2 + 0.3f, $"{look.Key} anchor {p}");
            // Forward is +Z, so a smaller Z than the rear wheels' puts the exhausts behind them.
            Assert.All(model.Exhausts, e => Assert.True(e.LocalPosition.Z < look.WheelPositions[2].Z));
            Assert.Equal(look.InCarCamera, model.InCarCamera.LocalPosition);
        }
    }
}
