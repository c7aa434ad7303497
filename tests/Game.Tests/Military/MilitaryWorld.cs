using System.Globalization;
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Buildings;

namespace Isola.Game.Tests.Military;

/// <summary>
/// A building world with recruiters and fighters of its own: a barrack with one or two dummies, a
/// stable, and a swordsman, lancer-reach knight, archer and an axe warrior of the computer, whose
/// attack clip strikes once a second.
/// </summary>
sealed class MilitaryWorld : IDisposable
{
    public readonly BuildingWorld B;
    public World World => B.World;
    public HeadlessHost Host => B.Host;
    public UnitsController Units => B.Units;
    public BuildingsController Buildings => B.B;
    public UiController Ui => UiController.instance!;
    public readonly Template Barrack, Barrack2, Stable, Heliport, Swordsman, Archer, Knight, Pilotless, AxeWarrior, EnemyArcher, Stain;

    const string FighterController = """
    {
      "name": "TestFighter",
      "parameters": { "walk": "bool", "attack": "bool", "die": "trigger", "direction": "int" },
      "clips": {
        "strike": { "events": [ { "time": 0.5, "name": "Hit" } ] },
        "shoot": { "events": [ { "time": 0.5, "name": "Fire" } ] },
        "die": { "events": [ { "time": 0.5, "name": "SpawnBlood" }, { "time": 1, "name": "FadeOut" } ] }
      },
      "layers": [ { "name": "Base", "states": { "Idle": { }, "Attack": { "clip": "strike" }, "Shoot": { "clip": "shoot" }, "Die": { "clip": "die", "loop": false } },
        "transitions": [
          { "from": "any", "to": "Die", "conditions": [ { "parameter": "die" } ] },
          { "from": "Idle", "to": "Attack", "conditions": [ { "parameter": "attack" } ] },
          { "from": "Attack", "to": "Idle", "conditions": [ { "parameter": "attack", "mode": "false" } ] } ] } ]
    }
    """;

    // The shooters' clip fires where the fighters' strikes.
    static readonly string ShooterController = FighterController.Replace("TestFighter", "TestShooter").Replace("\"to\": \"Attack\"", "\"to\": \"Shoot\"").Replace("\"from\": \"Attack\"", "\"from\": \"Shoot\"");

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    static string Props(int v, int w, float duration)
    {
        var p = $$"""{ "villagers": {{v}}, "wood": {{w}}, "rock": 0, "metal": 0, "duration": {{F(duration)}} }""";
        return $"[ {p}, {p}, {p}, {p} ]";
    }

    static string Recruiter(string name, string kind, string behaviour, int dummies, string extra = "", string children = "")
    {
        var dummyRefs = string.Join(", ", Enumerable.Range(1, dummies).Select(i => $$"""{ "ref": "Dummy{{i}}" }"""));
        var dummyObjects = string.Concat(Enumerable.Range(1, dummies).Select(i => $$"""
            , { "name": "Dummy{{i}}", "position": [{{(i == 1 ? "-2" : "2")}}, -0.5], "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Dummy" } ] }
            """));
        return $$"""
        { "name": "{{name}}", "tag": "Building", "layer": "Buildings",
          "behaviours": [
            { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestSite" }, { "type": "AudioSource", "playOnAwake": false },
            { "type": "BoxArea", "size": [3, 2], "offset": [0, 1] }, { "type": "CollisionsDetector" },
            { "behaviour": "{{behaviour}}", "type": "{{kind}}", "recruiterType": "{{kind}}", "handle": { "ref": "Handle" },
              {{(dummies > 0 ? $"\"dummies\": [ {dummyRefs} ]," : "")}} {{extra}}
              "props": {{Props(0, 10, 4)}} } ],
          "children": [ { "name": "Handle", "tag": "RecruiterHandle", "behaviours": [ { "type": "BoxArea", "size": [3, 2], "offset": [0, 1] } ] } {{dummyObjects}} {{children}} ] }
        """;
    }

    static string Fighter(string name, string type, string behaviour, string fields, string recruiter = "", string children = "") => $$"""
        { "name": "{{name}}", "tag": "Unit", "layer": "Mobile",
          "behaviours": [
            { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "{{(behaviour == "RangedUnit" ? "TestShooter" : "TestFighter")}}" }, { "type": "AudioSource", "playOnAwake": false },
            { "type": "BoxArea", "size": [0.5, 0.5], "offset": [0, 0.25] }, { "type": "CombatCollisionsDetector" },
            { "behaviour": "{{behaviour}}", "type": "{{type}}", "walkSpeed": 3, "swimSpeed": 1.5, "climbSpeed": 1.5, "eatRate": 1,
              "strollDelay": 2, "strollDistance": 2, {{fields}} }
            {{(recruiter.Length > 0 ? $$""", { "type": "Recruit", "recruiterType": "{{recruiter}}", "props": {{Props(1, 5, 3)}} }""" : "")}} ],
          "children": [ {{children}} ] }
        """;

    public MilitaryWorld()
    {
        B = new BuildingWorld(startingVillagers: 0);
        using var scope = World.MakeCurrent();
        B.AddController("TestFighter", FighterController);
        B.AddController("TestShooter", ShooterController);
        Template T(string json, string name) => B.Parse(json, name + ".json");
        Barrack = T(Recruiter("Barrack", "Barrack", "Barrack", 1), "barrack");
        Barrack2 = T(Recruiter("Barrack2", "Barrack", "Barrack", 2), "barrack2");
        Stable = T(Recruiter("Stable", "Stable", "Recruiter", 0), "stable");
        Heliport = T(Recruiter("Heliport", "Heliport", "Heliport", 0, "\"platform\": { \"ref\": \"Platform\" },",
            """, { "name": "Platform", "position": [0, 0.5], "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Usable" } ] }"""), "heliport");
        Stain = T("""{ "name": "Stain", "behaviours": [ { "type": "SpriteRenderer" } ] }""", "stain");
        World.Assets.Add("Stain", Stain);
        Swordsman = T(Fighter("Swordsman", "Swordsman", "MeleeUnit", "\"health\": 4, \"power\": 1, \"precision\": 1, \"range\": 1, \"sight\": 6", "Barrack"), "swordsman");
        Knight = T(Fighter("Knight", "Knight", "MeleeUnit", "\"health\": 6, \"power\": 1, \"precision\": 1, \"range\": 1.5, \"sight\": 6, \"bloodTemplates\": [\"Stain\"]", "Stable",
            """{ "name": "Horse", "behaviours": [ { "type": "Horse", "bloodTemplate": "Stain", "deadKnight": { "ref": "Horse/Fallen" } } ], "children": [ { "name": "Fallen", "active": false, "behaviours": [ { "type": "SpriteRenderer" } ] } ] }"""), "knight");
        Pilotless = T(Fighter("Gunship", "Helicopter", "RangedUnit", "\"health\": 6, \"range\": 5, \"sight\": 6, \"flying\": true", "Heliport"), "gunship");
        Archer = T(Fighter("Archer", "Archer", "RangedUnit", "\"health\": 3, \"power\": 1, \"precision\": 1, \"range\": 5, \"sight\": 7", "Barrack",
            """{ "name": "Gun", "behaviours": [ { "type": "Gun" } ] }"""), "archer");
        AxeWarrior = T(Fighter("AxeWarrior", "AxeWarrior", "MeleeUnit", "\"owner\": \"CPU\", \"variant\": \"Barbarian\", \"upgradable\": false, \"health\": 4, \"power\": 1, \"precision\": 1, \"range\": 1, \"sight\": 6"), "axe");
        EnemyArcher = T(Fighter("EnemyArcher", "Archer", "RangedUnit", "\"owner\": \"CPU\", \"variant\": \"Barbarian\", \"upgradable\": false, \"health\": 3, \"power\": 1, \"precision\": 1, \"range\": 5, \"sight\": 7", "",
            """{ "name": "Gun", "behaviours": [ { "type": "Gun" } ] }"""), "enemyarcher");
        Units.combatUnitTemplates = new[] { Swordsman, Knight, Archer, AxeWarrior, EnemyArcher };
        B.B.buildingTemplates = B.B.buildingTemplates.Concat(new[] { Barrack, Barrack2, Stable }).ToArray();
        Ui.age = Age.Type.WoodAge;
    }

    public Recruiter Recruiter(Template t, Vector2 at) => (Recruiter)B.Finished(t, at);

    /// <summary>A unit queued at a recruiter the way a valid drop queues it.</summary>
    public CombatUnit Queue(Template t, Recruiter at)
    {
        var u = B.Spawn<CombatUnit>(t, at.Position2 + new Vector2(0, 1));
        using var scope = World.MakeCurrent();
        u.recruit!.PrepareRecruit(at);
        return u;
    }

    /// <summary>A player's unit that has joined the army.</summary>
    public CombatUnit Joined(Template t, Vector2 at)
    {
        var u = B.Spawn<CombatUnit>(t, at);
        using var scope = World.MakeCurrent();
        u.recruit!.PrepareRecruit(null);
        u.CompleteRecruit();
        u.GameObject.WorldPosition = new Vector3(at, 0);
        return u;
    }

    public CombatUnit Enemy(Template t, Vector2 at)
    {
        using var scope = World.MakeCurrent();
        var u = Units.AddEnemyUnit(t, at)!;
        u.GameObject.WorldPosition = new Vector3(at, 0);
        return u;
    }

    public void Dispose() => B.Dispose();
}
