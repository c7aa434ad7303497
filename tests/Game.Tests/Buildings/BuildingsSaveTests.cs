/*
 * Saves a small village with one controller, empties the scene and loads it with a second, then
 * compares the two. The village mixes finished and unfinished work: a campfire, a built house, a
 * house site, a wheat field with one ripe plot and a farm with one built piece. The saved files
 * are read back first, so trouble in writing shows apart from trouble in restoring. The order of
 * the teardown matters: the templates are kept before the old controller goes, and the old tasks
 * are cleared before the load queues its own.
 */
using System.Numerics;
using Isola.Engine;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game.Tests.Buildings;

public class BuildingsSaveTests
{
    [Fact]
    public void Finished_and_unfinished_buildings_and_groups_come_back_and_only_the_finished_keep_their_state()
    {
        using var w = new BuildingWorld();
        var game = GameController.instance!;
        using var scope = w.World.MakeCurrent();
        var fire = w.Village(new(0, 0));
        var house = w.Finished(w.House, new(4, 0));
        var site = w.Place(w.House, new(-4, 0));
        site.StartBuild();
        w.Host.RunFor(1); // a quarter of the house is built: a restore starts it over

        var field = w.Spawn<Group>(w.Field, new(0, 5));
        field.PrepareBuild(true);
        foreach (var plot in field.buildings) plot.BuildCompleteEvent(Action.Type.Sow);
        // Ripening the plot at index 2 alone gives the four plots different states, so the
        // restored flags false, false, true, false also prove that each state went back to its own
        // plot.
        var ripe = field.buildings[2].GetWheatField()!;
        ripe.GrowthComplete();

        // The corners (6, 5) and (9.5, 7.5) give what the restore must show: an area of 3.5 by 2.5
        // placed at the first corner.
        var farm = Group.Draw(w.World, w.Fence, w.FenceV, 1, 1, new(6, 5), new(9.5f, 7.5f))!;
        farm.PrepareBuild(true);
        farm.buildings[0].BuildCompleteEvent(Action.Type.Build);

        Assert.True(w.B.Save(game));
        Assert.Equal(new[] { (int)Building.Type.LightPoint, (int)Building.Type.SmallHouse }, SaveFiles.ReadList<BuildingData>(game.buildingsStorageFile).Value!.Select(r => r.type));
        Assert.Single(SaveFiles.ReadList<BuildingData>(game.buildingsInBuildStorageFile).Value!); // the farm's finished piece is the farm's
        var savedFields = SaveFiles.ReadList<WheatFieldData>(game.wheatFieldsStorageFile).Value!;
        Assert.Equal(field.buildings.Select(p => p.GetWheatField()!.id), savedFields.Select(f => f.id));

        var farmPieces = farm.buildings.Select(b => (b.GameObject.Name, b.Position2)).ToList();
        // A new game scene: nothing of the old buildings is left.
        var templates = (w.B.buildingTemplates, w.B.groupTemplates, w.B.areaTemplates);
        foreach (var o in new[] { fire.GameObject, house.GameObject, site.GameObject, field.GameObject, farm.GameObject }) Behaviour.Destroy(o);
        w.B.Destroy(w.B);
        // Without this, tasks left by the old scene would be counted with those queued by the
        // load.
        w.Units.actions.Clear();
        w.Host.Step();
        var fresh = new GameObject(w.World, "Restored").AddBehaviour<BuildingsController>();
        (fresh.buildingTemplates, fresh.groupTemplates, fresh.areaTemplates) = templates;
        Assert.Same(fresh, BuildingsController.instance);
        // Moved well away from the village at (0, 0), so the later check passes only if loading
        // moves the camera.
        Camera.Main!.Center = new Vector2(30, 30);

        w.Ui.loading = true;
        fresh.Load();
        w.Ui.loading = false;

        var restoredFire = fresh.buildings.Find(b => b.type == Building.Type.LightPoint)!;
        Assert.Same(restoredFire.GameObject, fresh.campfire);
        Assert.Equal(restoredFire.Position2, Camera.Main!.Center); // the view opens on the village
        Assert.Equal(1, fresh.housesCount);
        Assert.Equal(1, fresh.housesInBuildCount);
        Assert.Equal(new Vector2(4, 0), fresh.buildings.Find(b => b.type == Building.Type.SmallHouse)!.Position2);

        var restoredSite = Assert.Single(fresh.buildingsInBuild, b => !b.groupPart);
        Assert.Equal(new Vector2(-4, 0), restoredSite.Position2);
        Assert.False(restoredSite.complete);
        // The quarter already built is dropped, and a build speed of 0 holds the animation still
        // at its start.
        Assert.Equal(0f, restoredSite.animator!.GetNormalizedTime(0));
        Assert.Equal(0f, restoredSite.animator.GetFloat("buildSpeed"));
        Assert.Single(w.Units.actions, a => a.type == Action.Type.Build && a.targetObject == restoredSite.GameObject);

        var restoredField = Assert.Single(fresh.groups);
        Assert.True(restoredField.buildings.All(p => p.complete));
        Assert.Equal(1, fresh.wheatFieldsCount);
        Assert.Equal(savedFields.Select(f => f.id), restoredField.buildings.Select(p => p.GetWheatField()!.id));
        Assert.Equal(new[] { false, false, true, false }, restoredField.buildings.Select(p => p.GetWheatField()!.harvestable));
        Assert.Empty(fresh.wheatFieldsData);

        var restoredFarm = Assert.IsType<Farm>(Assert.Single(fresh.groupsInBuild));
        Assert.Equal(new Vector2(3.5f, 2.5f), restoredFarm.area);
        Assert.Equal(new Vector2(6, 5), restoredFarm.Position2);
        Assert.Equal(farmPieces, restoredFarm.buildings.Select(b => (b.GameObject.Name, b.Position2)));
        Assert.All(restoredFarm.buildings, b => Assert.False(b.complete));
        // Matching on the target's group leaves out the task of the house site.
        Assert.Equal(10, w.Units.actions.Count(a => a.type == Action.Type.Build && a.targetObject?.GetBehaviour<Building>()?.group == restoredFarm));
        Assert.Equal(0, fresh.farmsCount);
    }
}
