/*
 * Checks that the binary format made by NrbfWriter and read by NrbfReader keeps saved data
 * unchanged, and that bad input comes back as a result instead of an exception. Each test turns
 * data into bytes, feeds them to a reader through a fresh MemoryStream, and looks at the Value,
 * the Problem or IsDamaged. BinaryFormatter checks both directions: it reads what the writer made
 * and writes what the reader must take. The damage tests then cut, alter or mistype such bytes.
 */
#pragma warning disable SYSLIB0011 // the old serializer reads our files here only, as an independent check
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Isola.Game.GameFlow.Storage;

namespace Isola.Game.Tests.GameFlow;

public class NrbfFormatTests
{
    /// <summary>
    /// ToArray copies everything written, whatever the stream's position, so callers wrap the
    /// result in a new stream that begins at 0.
    /// </summary>
    static byte[] Bytes(Action<Stream> write) { var m = new MemoryStream(); write(m); return m.ToArray(); }

    /// <summary>
    /// One action has a target and one has none, so both states of the nullable number pass through
    /// the format. Several tests compare against this one list, so none may change it.
    /// </summary>
    static readonly List<ActionData> Actions = new()
    {
        new() { type = 2, targetObject = 17, priority = 3, position = new[] { 1.5f, -2f } },
        new() { type = 7, targetObject = null, priority = 0, position = new[] { 0f, 0f } },
    };

    [Fact]
    public void Records_lists_and_maps_read_back_as_written()
    {
        var ui = new UiData { age = 3, lastMessage = 11, inResearch = true, tutorialCompleted = true };
        var r = NrbfReader.ReadRecord<UiData>(new MemoryStream(Bytes(s => NrbfWriter.WriteRecord(s, ui))));
        Assert.Null(r.Problem);
        var back = r.Value!;
        Assert.Equivalent(ui, back);

        var lang = NrbfReader.ReadRecord<LanguageData>(new MemoryStream(Bytes(s => NrbfWriter.WriteRecord(s, new LanguageData { language = "IT" })))).Value!;
        Assert.Equal("IT", lang.language);

        var actions = NrbfReader.ReadList<ActionData>(new MemoryStream(Bytes(s => NrbfWriter.WriteList(s, Actions)))).Value!;
        Assert.Equivalent(Actions, actions);

        var empty = NrbfReader.ReadList<TreeData>(new MemoryStream(Bytes(s => NrbfWriter.WriteList(s, new List<TreeData>())))).Value!;
        Assert.Empty(empty);

        var villagers = new List<VillagerData> { new() { type = 0, gender = 1, currentRefugePosition = null, position = new[] { 3f, 4f } } };
        Assert.Equivalent(villagers, NrbfReader.ReadList<VillagerData>(new MemoryStream(Bytes(s => NrbfWriter.WriteList(s, villagers)))).Value!);

        // The sides differ and every cell has its own value, such as 42.25 at [4, 2], so swapped
        // indices or lengths cannot pass unnoticed.
        var map = new float[5, 3];
        for (int x = 0; x < 5; x++) for (int y = 0; y < 3; y++) map[x, y] = x * 10 + y + 0.25f;
        Assert.Equal(map, NrbfReader.ReadMap(new MemoryStream(Bytes(s => NrbfWriter.WriteMap(s, map)))).Value!);
    }

    [Fact]
    public void The_old_serializer_reads_our_files_as_the_same_objects()
    {
        var f = new BinaryFormatter();
        // The cast checks the type as well: Deserialize returns object, and a file naming another
        // type would fail here.
        var actions = (List<ActionData>)f.Deserialize(new MemoryStream(Bytes(s => NrbfWriter.WriteList(s, Actions))));
        Assert.Equivalent(Actions, actions);

        var res = new ResourcesData { maxVillagers = 7, food = 100, maxFood = 200, wood = 5, maxWood = 50, rock = 1, maxRock = 2, metal = 3, maxMetal = 4 };
        Assert.Equivalent(res, f.Deserialize(new MemoryStream(Bytes(s => NrbfWriter.WriteRecord(s, res)))));

        var map = new float[4, 2] { { 1, 2 }, { 3, 4 }, { 5, 6 }, { 7, 8 } };
        Assert.Equal(map, (float[,])f.Deserialize(new MemoryStream(Bytes(s => NrbfWriter.WriteMap(s, map)))));

        // And the other way: what the old serializer writes, our reader takes.
        var m = new MemoryStream();
        f.Serialize(m, new List<BushData> { new() { id = 4, variant = 2, harvestable = true, position = new[] { 9f, 8f } } });
        // Serialize leaves the stream at its end, so it is rewound before reading.
        m.Position = 0;
        var bushes = NrbfReader.ReadList<BushData>(m).Value!;
        Assert.Equal(4, bushes.Single().id);
        Assert.Equal(new[] { 9f, 8f }, bushes.Single().position);
    }

    // The group record as files without the drawn extent hold it: type and position only.
    [Serializable] sealed class TwoMemberGroup { public int type; public float[] position = Array.Empty<float>(); }
    [Serializable] sealed class GroupWithoutPosition { public int type; public float[]? area; }

    /// <summary>Writes the test's stand-ins under the group record's own name, as another build's writer would.</summary>
    sealed class AsGroupData : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) => null;
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            bool standIn = serializedType == typeof(TwoMemberGroup) || serializedType == typeof(GroupWithoutPosition);
            assemblyName = standIn ? RecordSchema.LibraryName : null;
            typeName = standIn ? typeof(GroupData).FullName : null;
        }
    }

    [Fact]
    public void A_group_written_without_its_area_reads_as_a_template_group_but_a_missing_position_is_damage()
    {
        static MemoryStream Written<T>(List<T> items)
        {
            var m = new MemoryStream();
            new BinaryFormatter { Binder = new AsGroupData() }.Serialize(m, items);
            m.Position = 0;
            return m;
        }
        var groups = NrbfReader.ReadList<GroupData>(Written(new List<TwoMemberGroup>
        {
            new() { type = (int)Building.Type.WheatField, position = new[] { 3f, -1.5f } },
            new() { type = (int)Building.Type.Farm, position = new[] { 0f, 2f } },
        }));
        Assert.Null(groups.Problem);
        // The expected numbers are the enum values as stored: 5 for WheatField, 7 for Farm.
        Assert.Equal(new[] { (5, 3f, -1.5f), (7, 0f, 2f) }, groups.Value!.Select(g => (g.type, g.position[0], g.position[1])));
        Assert.All(groups.Value!, g => Assert.Null(g.area));

        // Here area is present and position is absent, so the outcome depends on which member is
        // missing, not on how many.
        var broken = NrbfReader.ReadList<GroupData>(Written(new List<GroupWithoutPosition> { new() { type = 5, area = new[] { 1f, 1f } } }));
        Assert.True(broken.IsDamaged);
    }

    [Fact]
    public void Damaged_files_are_reported_never_thrown()
    {
        var files = new[]
        {
            Bytes(s => NrbfWriter.WriteList(s, Actions)),
            Bytes(s => NrbfWriter.WriteRecord(s, new AudioData { musicVolume = 0.5f, sfxVolume = 1 })),
            Bytes(s => NrbfWriter.WriteMap(s, new float[8, 8])),
        };
        // The fixed seed repeats the same byte changes on each run, so a failure can be
        // reproduced.
        var rng = new Random(5);
        int damaged = 0;
        foreach (var bytes in files)
        {
            // Every shorter prefix is tried, from no bytes up to one byte short. Only these reads
            // are counted: a changed byte may still give a valid file, so the altered copies just
            // have to be read without an exception.
            for (int cut = 0; cut < bytes.Length; cut++) damaged += ReadAll(bytes[..cut]);
            for (int i = 0; i < 3000; i++)
            {
                // Each round starts from the intact bytes, so at most two of them differ at a
                // time.
                var copy = (byte[])bytes.Clone();
                copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
                if (rng.Next(3) == 0) copy[rng.Next(copy.Length)] = (byte)rng.Next(256);
                ReadAll(copy);
            }
        }
        Assert.True(damaged > 0);

        static int ReadAll(byte[] b)
        {
            // Each reader gets its own stream at position 0. All three see every input, so two of
            // them are also handed a kind of file they do not expect.
            int bad = 0;
            bad += NrbfReader.ReadList<ActionData>(new MemoryStream(b)).IsDamaged ? 1 : 0;
            bad += NrbfReader.ReadRecord<AudioData>(new MemoryStream(b)).IsDamaged ? 1 : 0;
            bad += NrbfReader.ReadMap(new MemoryStream(b)).IsDamaged ? 1 : 0;
            return bad;
        }
    }

    [Fact]
    public void A_file_of_another_record_type_or_a_huge_claimed_size_is_damaged()
    {
        var audio = Bytes(s => NrbfWriter.WriteRecord(s, new AudioData()));
        Assert.True(NrbfReader.ReadRecord<VersionData>(new MemoryStream(audio)).IsDamaged);
        Assert.True(NrbfReader.ReadList<TreeData>(new MemoryStream(audio)).IsDamaged);
        Assert.True(NrbfReader.ReadMap(new MemoryStream(audio)).IsDamaged);

        var map = Bytes(s => NrbfWriter.WriteMap(s, new float[2, 2]));
        // Lengths sit right after the header (17 bytes), the record byte, id, array kind and rank.
        BitConverter.GetBytes(1_000_000).CopyTo(map, 17 + 1 + 4 + 1 + 4);
        // The first length, at offset 27, now says 1,000,000 while the second is still 2. The file
        // claims 2,000,000 floats and holds 4, and must be refused.
        Assert.True(NrbfReader.ReadMap(new MemoryStream(map)).IsDamaged);
    }
}
