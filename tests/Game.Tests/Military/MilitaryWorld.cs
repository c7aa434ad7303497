/*
 * Supplies a world with military buildings, units and weapons for combat tests, all described in
 * JSON assembled by small string helpers. The constructor builds on BuildingWorld: it registers
 * the animator controllers first, then parses the templates, with weapons ahead of the units and
 * turret that name them, and last hands the lists to the units and buildings controllers. Tests
 * then place things through Recruiter, Queue, Joined and Enemy. The world belongs to B, which the
 * other properties read through and Dispose releases.
 */
using System.Globalization;
using System.Numerics;
using Isola.Engine;
using Isola.Game.Tests.Buildings;

namespace Isola.Game.Tests.Military;

/// <summary>
/// A building world with recruiters and fighters of its own: a barrack with one or two dummies, a
/// stable, a hangar and a heliport, and a swordsman, lancer-reach knight, archer and an axe warrior
/// of the computer, whose attack clip strikes once a second. The weapons: a fast arrow, a shell that
/// sets off a blast, a turret with a bow and two guns, a tank with a gun per facing and a helicopter
/// with its pilot.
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
    public readonly Template Hangar, Arrow, Shell, Blast, Turret, Tank, Helicopter, EnemyHelicopter;

    /// <summary>
    /// The attack state loops, so Hit comes at 0.5 s of each round for as long as attack is set.
    /// Die can start from any state and does not loop, so its blood and fade come once. No
    /// transition reads walk or direction: a walking fighter is still in Idle and can go straight
    /// to Attack.
    /// </summary>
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

    // A turret shoots once a second: the bow in the early ages, the two guns in turn in the modern age.
    const string TurretController = """
    {
      "name": "TestTurret",
      "parameters": { "build": "bool", "upgrade": "bool", "buildSpeed": { "type": "float", "default": 0 }, "attack": "bool" },
      "clips": {
        "Build": { "events": [ { "time": 1, "name": "BuildCompleteEvent", "argument": "Build" } ] },
        "Upgrade": { "events": [ { "time": 1, "name": "UpgradeCompleteEvent" } ] },
        "Bow": { "events": [ { "time": 0.5, "name": "Fire", "argument": 0 } ] },
        "Guns": { "events": [ { "time": 0.25, "name": "Fire", "argument": 1 }, { "time": 0.75, "name": "Fire", "argument": -1 } ] }
      },
      "layers": [
        { "name": "Base", "entry": "Idle",
          "states": { "Idle": { }, "Build": { "clip": "Build", "speedParameter": "buildSpeed", "loop": false },
                      "Upgrade": { "clip": "Upgrade", "speedParameter": "buildSpeed", "loop": false } },
          "transitions": [
            { "from": "Idle", "to": "Build", "conditions": [ { "parameter": "build" } ] },
            { "from": "Build", "to": "Idle", "conditions": [ { "parameter": "build", "mode": "false" } ] },
            { "from": "Idle", "to": "Upgrade", "conditions": [ { "parameter": "upgrade" } ] },
            { "from": "Upgrade", "to": "Idle", "exitTime": 1 } ] },
        AGES
      ]
    }
    """;

    /// <summary>
    /// Builds one layer for the turret's AGES mark. Each age's layer reads the same attack
    /// parameter and differs only in the clip it plays, beside the Base layer that handles building
    /// and upgrading. In these $$ strings a single brace is plain JSON and a double one inserts a
    /// value.
    /// </summary>
    static string AgeLayer(string age, string clip) => $$"""
        { "name": "{{age}}", "states": { "Look": { }, "Shoot": { "clip": "{{clip}}" } },
          "transitions": [ { "from": "Look", "to": "Shoot", "conditions": [ { "parameter": "attack" } ] },
                           { "from": "Shoot", "to": "Look", "conditions": [ { "parameter": "attack", "mode": "false" } ] } ] }
        """;

    // Vehicles: a shot a second, a take-off of one second, and a death that comes down, blows up and fades.
    const string VehicleController = """
    {
      "name": "TestVehicle",
      "parameters": { "walk": "bool", "attack": "bool", "die": "trigger", "direction": "int", "takeOff": "bool" },
      "clips": {
        "shoot": { "events": [ { "time": 0.5, "name": "Fire", "argument": 1 } ] },
        "takeOff": { "events": [ { "time": 1, "name": "CompleteTakeOff" } ] },
        "die": { "events": [ { "time": 0.5, "name": "EXPLODE" }, { "time": 1, "name": "FadeOut" } ] }
      },
      "layers": [ { "name": "Base", "states": { "Idle": { }, "Shoot": { "clip": "shoot" }, "TakeOff": { "clip": "takeOff", "loop": false }, "Die": { "clip": "die", "loop": false } },
        "transitions": [
          { "from": "any", "to": "Die", "conditions": [ { "parameter": "die" } ] },
          { "from": "Idle", "to": "TakeOff", "conditions": [ { "parameter": "takeOff" } ] },
          { "from": "TakeOff", "to": "Idle", "conditions": [ { "parameter": "takeOff", "mode": "false" } ] },
          { "from": "Idle", "to": "Shoot", "conditions": [ { "parameter": "attack" } ] },
          { "from": "Shoot", "to": "Idle", "conditions": [ { "parameter": "attack", "mode": "false" } ] } ] },
        LAYERS ]
    }
    """;

    /// <summary>
    /// Gives each name a layer with one state and no clip. Vehicles shoot from their Base layer, so
    /// these add no events; they only have to exist under the right names.
    /// </summary>
    static string Layers(params string[] names) => string.Join(", ", names.Select(n => $$"""{ "name": "{{n}}", "states": { "Look": { } } }"""));

    /// <summary>
    /// The numbers go through F, and bullet is the name of a template rather than a path to a
    /// child.
    /// </summary>
    static string Gun(string name, string bullet, float x, float y, float rotation = 0) =>
        $$"""{ "name": "{{name}}", "position": [{{F(x)}}, {{F(y)}}], "rotation": {{F(rotation)}}, "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Gun", "bulletTemplate": "{{bullet}}" } ] }""";

    /// <summary>
    /// The range is fixed at 5 and only the power varies: 0 for the blast a shell sets off, 10 for
    /// the wreck of a tank or helicopter.
    /// </summary>
    static string BlastJson(string name, float power) => $$"""
        { "name": "{{name}}", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "CircleArea" }, { "type": "AudioSource", "playOnAwake": false },
          { "type": "SortingOrder", "renderer": { "ref": "" } }, { "type": "Explosion", "range": 5, "power": {{F(power)}} } ] }
        """;

    /// <summary>
    /// Uses the invariant culture because the result is pasted into JSON. Under a culture with a
    /// decimal comma, 0.75 would become 0,75 and a position of two numbers would turn into three.
    /// </summary>
    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Repeats one price in all four slots, so cost and duration are the same whichever slot is
    /// read. Props(0, 10, 4) gives four times ten wood, no villagers and 4 s.
    /// </summary>
    static string Props(int v, int w, float duration)
    {
        var p = $$"""{ "villagers": {{v}}, "wood": {{w}}, "rock": 0, "metal": 0, "duration": {{F(duration)}} }""";
        return $"[ {p}, {p}, {p}, {p} ]";
    }

    /// <summary>
    /// Writes a recruiting building. The kind serves as both type and recruiterType, while
    /// behaviour names the class, so a stable can be a plain Recruiter. The extra text lands before
    /// the props and must end with a comma; the children text follows the Handle and must begin
    /// with one.
    /// </summary>
    static string Recruiter(string name, string kind, string behaviour, int dummies, string extra = "", string children = "")
    {
        // The references and the child objects below are numbered from the same range, so each
        // Dummy name resolves to its object. With 0 dummies both texts are empty and the dummies
        // field is left out altogether.
        var dummyRefs = string.Join(", ", Enumerable.Range(1, dummies).Select(i => $$"""{ "ref": "Dummy{{i}}" }"""));
        // The first dummy stands at x = -2 and any other at 2, so a third would land on top of the
        // second.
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

    /// <summary>
    /// Writes a fighter on foot. Only a RangedUnit gets the shooter's controller, whose clip raises
    /// Fire where the other raises Hit. The fields text comes last in its object and must not end
    /// with a comma. An empty recruiter leaves out the Recruit behaviour, as for the computer's
    /// warriors.
    /// </summary>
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
        // Starts without villagers, so the counts and the nearest unit in a test depend only on
        // the units it adds itself.
        B = new BuildingWorld(startingVillagers: 0);
        using var scope = World.MakeCurrent();
        // Controllers are registered before the templates, which refer to them by name.
        B.AddController("TestFighter", FighterController);
        B.AddController("TestShooter", ShooterController);
        // The first three ages shoot the bow, one shot a round, and the modern age plays the clip
        // with two shots. Replace is case-sensitive, so the mark in capitals cannot hit ordinary
        // keys of the JSON.
        B.AddController("TestTurret", TurretController.Replace("AGES", string.Join(", ", AgeLayer("WoodAge", "Bow"), AgeLayer("RockAge", "Bow"), AgeLayer("MetalAge", "Bow"), AgeLayer("ModernAge", "Guns"))));
        var directions = new[] { "Horz", "D", "U" };
        // Both vehicles share one controller text. The death event becomes SpawnBlood for the tank
        // and Explode for the helicopter, and the tank gets six layers, three facings on land and
        // three swimming, where the helicopter gets three.
        B.AddController("TestTank", VehicleController.Replace("TestVehicle", "TestTank").Replace("EXPLODE", "SpawnBlood")
            .Replace("LAYERS", Layers(directions.Select(d => "ModernAge" + d).Concat(directions.Select(d => "ModernAgeSwim" + d)).ToArray())));
        B.AddController("TestHelicopter", VehicleController.Replace("TestVehicle", "TestHelicopter").Replace("EXPLODE", "Explode")
            .Replace("LAYERS", Layers(directions.Select(d => "ModernAge" + d).ToArray())));
        Template T(string json, string name) => B.Parse(json, name + ".json");
        Barrack = T(Recruiter("Barrack", "Barrack", "Barrack", 1), "barrack");
        Barrack2 = T(Recruiter("Barrack2", "Barrack", "Barrack", 2), "barrack2");
        Stable = T(Recruiter("Stable", "Stable", "Recruiter", 0), "stable");
        // The platform is passed in two pieces: the field that refers to it, with its closing
        // comma, and the child object itself, with its opening comma.
        Heliport = T(Recruiter("Heliport", "Heliport", "Heliport", 0, "\"platform\": { \"ref\": \"Platform\" },",
            """, { "name": "Platform", "position": [0, 0.5], "behaviours": [ { "type": "SpriteRenderer" }, { "type": "Usable" } ] }"""), "heliport");
        Stain = T("""{ "name": "Stain", "behaviours": [ { "type": "SpriteRenderer" } ] }""", "stain");
        // The knight and its horse refer to the stain by this name, so it is added to the assets
        // before the knight is parsed.
        World.Assets.Add("Stain", Stain);
        Blast = T(BlastJson("Blast", 0), "blast");
        // At speed 20 an arrow crosses a range of 5 in a quarter of a second, so hits follow
        // closely on the shots.
        Arrow = T("""{ "name": "Arrow", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "SortingOrder", "renderer": { "ref": "" } }, { "type": "Bullet", "speed": 20 } ] }""", "arrow");
        // Parsed after Blast, which it names, and ahead of the tank, whose guns name it in turn.
        Shell = T("""{ "name": "Shell", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "SortingOrder", "renderer": { "ref": "" } }, { "type": "Bullet", "speed": 20, "explosionTemplate": "Blast" } ] }""", "shell");
        Hangar = T(Recruiter("Hangar", "Hangar", "Recruiter", 0), "hangar");
        // The two bullet guns hang under Top and are therefore referred to by path, Top/GunL and
        // Top/GunR, while the bow is a direct child. Their positions are relative to Top: -0.5
        // under a Top at height 2 puts them at 1.5.
        Turret = T($$"""
            { "name": "Turret", "tag": "Building", "layer": "Buildings",
              "behaviours": [
                { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestTurret" }, { "type": "AudioSource", "playOnAwake": false },
                { "type": "BoxArea", "size": [1.25, 1.25], "offset": [0, 0.625] }, { "type": "CombatCollisionsDetector" },
                { "behaviour": "Turret", "type": "Turret", "tileTypes": ["Plain", "Mountain"], "range": 7, "arrowPower": 1, "arrowPrecision": 1, "bulletPower": 2, "bulletPrecision": 1,
                  "turretGun": { "ref": "Top" }, "arrowGun": { "ref": "Bow" }, "bulletGunL": { "ref": "Top/GunL" }, "bulletGunR": { "ref": "Top/GunR" },
                  "props": {{Props(0, 5, 2)}} } ],
              "children": [ {{Gun("Bow", "Arrow", 0, 2)}},
                { "name": "Top", "position": [0, 2], "children": [ {{Gun("GunL", "Arrow", -0.25f, -0.5f)}}, {{Gun("GunR", "Arrow", 0.25f, -0.5f)}} ] } ] }
            """, "turret");
        // Inserted between other fields in both vehicles, so it has no comma at either end. The
        // vehicles belong to the modern age and are not upgradable, although the world starts in
        // the wood age.
        const string vehicle = "\"upgradable\": false, \"age\": \"ModernAge\", \"strollDelay\": 2, \"strollDistance\": 2";
        // Each facing has its own gun, and those for D and U are turned by 90 and -90 degrees. The
        // wreck is a child with a blast of power 10, unlike the harmless one of the shells, and
        // the wakes do not play until started.
        Tank = T($$"""
            { "name": "Tank", "tag": "Unit", "layer": "Mobile",
              "behaviours": [
                { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestTank" }, { "type": "AudioSource", "playOnAwake": false },
                { "type": "BoxArea", "size": [1.5, 1], "offset": [0, 0.5] }, { "type": "CombatCollisionsDetector" },
                { "behaviour": "Tank", "type": "Tank", {{vehicle}}, "walkSpeed": 2, "swimSpeed": 1, "climbSpeed": 1, "health": 10, "power": 3, "precision": 1, "range": 5, "sight": 7,
                  "gunHorz": { "ref": "GunH" }, "gunD": { "ref": "GunD" }, "gunU": { "ref": "GunU" }, "explosion": { "ref": "Wreck" },
                  "splash": { "ref": "Wake" }, "splash2": { "ref": "Wake2" } },
                { "type": "Recruit", "recruiterType": "Hangar", "props": {{Props(1, 5, 3)}} } ],
              "children": [ {{Gun("GunH", "Shell", 0, 0.75f)}}, {{Gun("GunD", "Shell", 0, 0.5f, 90)}}, {{Gun("GunU", "Shell", 0, 1, -90)}}, {{BlastJson("Wreck", 10)}},
                { "name": "Wake", "behaviours": [ { "type": "ParticleSystem", "playOnAwake": false } ] },
                { "name": "Wake2", "behaviours": [ { "type": "ParticleSystem", "playOnAwake": false } ] } ] }
            """, "tank");
        // Both sides share this text and differ in name, owner and the recruit piece, which opens
        // with a comma or is empty. The body and guns sit about 4 units up while the box stays
        // near the ground, so position and collisions are those of the spot below. The pilot is a
        // child that starts inactive.
        string Heli(string name, string owner, string recruit) => $$"""
            { "name": "{{name}}", "tag": "Unit", "layer": "Mobile",
              "behaviours": [
                { "type": "SpriteRenderer" }, { "type": "Animator", "controller": "TestHelicopter" }, { "type": "AudioSource", "playOnAwake": false },
                { "type": "BoxArea", "size": [1.5, 1], "offset": [0, 0.5] }, { "type": "CombatCollisionsDetector" },
                { "behaviour": "Helicopter", "type": "Helicopter", "owner": "{{owner}}", {{vehicle}}, "flying": true, "walkSpeed": 3, "health": 6, "power": 1, "precision": 1, "range": 5, "sight": 7,
                  "gunHorz": { "ref": "GunH" }, "gunDL": { "ref": "GunDL" }, "gunDR": { "ref": "GunDR" }, "gunUL": { "ref": "GunUL" }, "gunUR": { "ref": "GunUR" },
                  "explosion": { "ref": "Wreck" }, "flyingObject": { "ref": "Body" } }
                {{recruit}} ],
              "children": [ { "name": "Body", "position": [0, 4], "behaviours": [ { "type": "SpriteRenderer" } ] },
                {{Gun("GunH", "Arrow", 0, 4)}}, {{Gun("GunDL", "Arrow", -0.3f, 4)}}, {{Gun("GunDR", "Arrow", 0.3f, 4)}}, {{Gun("GunUL", "Arrow", -0.3f, 4.2f)}}, {{Gun("GunUR", "Arrow", 0.3f, 4.2f)}},
                {{BlastJson("Wreck", 10)}},
                { "name": "Pilot", "active": false, "layer": "Mobile", "behaviours": [ { "type": "SpriteRenderer" }, { "type": "BoxArea", "size": [0.5, 0.5] },
                  { "behaviour": "Pilot", "type": "Pilot", "walkSpeed": 2, "upgradable": false } ] } ] }
            """;
        Helicopter = T(Heli("Helicopter", "Player", $$""", { "type": "Recruit", "recruiterType": "Heliport", "props": {{Props(1, 5, 3)}} }"""), "helicopter");
        // The computer's helicopter passes no recruit piece, so it has no Recruit behaviour and
        // cannot go through Queue or Joined.
        EnemyHelicopter = T(Heli("EnemyHelicopter", "CPU", ""), "enemyhelicopter");
        // Range 1 and sight 6 are what the combat tests measure their distances by: an enemy at
        // 0.8 can be struck, one at 4 only seen.
        Swordsman = T(Fighter("Swordsman", "Swordsman", "MeleeUnit", "\"health\": 4, \"power\": 1, \"precision\": 1, \"range\": 1, \"sight\": 6", "Barrack"), "swordsman");
        // The reach of 1.5 is half as long again as the swordsman's. The horse refers to its
        // fallen rider as Horse/Fallen, a path that starts at the knight and not at the horse.
        Knight = T(Fighter("Knight", "Knight", "MeleeUnit", "\"health\": 6, \"power\": 1, \"precision\": 1, \"range\": 1.5, \"sight\": 6, \"bloodTemplates\": [\"Stain\"]", "Stable",
            """{ "name": "Horse", "behaviours": [ { "type": "Horse", "bloodTemplate": "Stain", "deadKnight": { "ref": "Horse/Fallen" } } ], "children": [ { "name": "Fallen", "active": false, "behaviours": [ { "type": "SpriteRenderer" } ] } ] }"""), "knight");
        // Has the type of a helicopter but is a plain RangedUnit, with no pilot and no gun among
        // its children.
        Pilotless = T(Fighter("Gunship", "Helicopter", "RangedUnit", "\"health\": 6, \"range\": 5, \"sight\": 6, \"flying\": true", "Heliport"), "gunship");
        Archer = T(Fighter("Archer", "Archer", "RangedUnit", "\"health\": 3, \"power\": 1, \"precision\": 1, \"range\": 5, \"sight\": 7", "Barrack",
            """{ "name": "Gun", "behaviours": [ { "type": "Gun", "bulletTemplate": "Arrow" } ] }"""), "archer");
        AxeWarrior = T(Fighter("AxeWarrior", "AxeWarrior", "MeleeUnit", "\"owner\": \"CPU\", \"variant\": \"Barbarian\", \"upgradable\": false, \"health\": 4, \"power\": 1, \"precision\": 1, \"range\": 1, \"sight\": 6"), "axe");
        // The empty recruiter is passed only to reach the children argument after it, which holds
        // the gun.
        EnemyArcher = T(Fighter("EnemyArcher", "Archer", "RangedUnit", "\"owner\": \"CPU\", \"variant\": \"Barbarian\", \"upgradable\": false, \"health\": 3, \"power\": 1, \"precision\": 1, \"range\": 5, \"sight\": 7", "",
            """{ "name": "Gun", "behaviours": [ { "type": "Gun", "bulletTemplate": "Arrow" } ] }"""), "enemyarcher");
        Units.combatUnitTemplates = new[] { Swordsman, Knight, Archer, AxeWarrior, EnemyArcher, Tank, Helicopter, EnemyHelicopter };
        // Adds to the templates BuildingWorld already has instead of replacing them, so houses and
        // the rest stay available.
        B.B.buildingTemplates = B.B.buildingTemplates.Concat(new[] { Barrack, Barrack2, Stable, Hangar, Turret }).ToArray();
        Ui.age = Age.Type.WoodAge;
    }

    /// <summary>
    /// The cast holds for barracks and heliports too, but a template of another kind, such as the
    /// turret, makes it throw.
    /// </summary>
    public Recruiter Recruiter(Template t, Vector2 at) => (Recruiter)B.Finished(t, at);

    /// <summary>A unit queued at a recruiter the way a valid drop queues it.</summary>
    public CombatUnit Queue(Template t, Recruiter at)
    {
        // One unit above the recruiter's position is the centre of its handle, a box 3 by 2 with
        // an offset of (0, 1), so the unit lies where a drop would count.
        var u = B.Spawn<CombatUnit>(t, at.Position2 + new Vector2(0, 1));
        using var scope = World.MakeCurrent();
        // Needs a template with a Recruit behaviour. The computer's units have none, and passing
        // one fails here on null.
        u.recruit!.PrepareRecruit(at);
        return u;
    }

    /// <summary>A player's unit that has joined the army.</summary>
    public CombatUnit Joined(Template t, Vector2 at)
    {
        var u = B.Spawn<CombatUnit>(t, at);
        using var scope = World.MakeCurrent();
        // Preparing without a recruiter and completing at once skips the queue and the training
        // time, so no building has to stand.
        u.recruit!.PrepareRecruit(null);
        u.CompleteRecruit();
        // The place is set again after joining, so the unit starts exactly at the given point
        // whatever joining did to its position.
        u.GameObject.WorldPosition = new Vector3(at, 0);
        return u;
    }

    public CombatUnit Enemy(Template t, Vector2 at)
    {
        using var scope = World.MakeCurrent();
        var u = Units.AddEnemyUnit(t, at)!;
        // Set after the unit has been added, so that distances in a test start from exactly the
        // given point.
        u.GameObject.WorldPosition = new Vector3(at, 0);
        return u;
    }

    public void Dispose() => B.Dispose();
}
