/*
 * Checks which classes the behaviour registry takes from a scanned assembly, and that it refuses a
 * second class whose short name is already taken.
 */
using Isola.Engine;

namespace Isola.Engine.Tests.Content
{
    public class BehaviourTypesTests
    {
        [Fact]
        public void Scanning_an_assembly_takes_concrete_public_behaviours_only()
        {
            var types = new BehaviourTypes().Register(typeof(Behaviour).Assembly);
            // Lookup is by short class name, and a name that was not taken gives null instead of
            // throwing.
            Assert.Equal(typeof(SpriteRenderer), types.Find("SpriteRenderer"));
            Assert.Null(types.Find("TriggerArea")); // abstract
            Assert.Null(types.Find("Behaviour"));
        }

        [Fact]
        public void Two_classes_with_one_short_name_are_refused_naming_both()
        {
            var types = new BehaviourTypes().Register<Twins.A.Lantern>().Register<Twins.A.Lantern>(); // the same class again is fine
            // The short names are equal, so the message needs the full names to tell the classes
            // apart.
            var e = Assert.Throws<InvalidOperationException>(() => types.Register<Twins.B.Lantern>());
            Assert.Contains("Isola.Engine.Tests.Content.Twins.A.Lantern", e.Message);
            Assert.Contains("Isola.Engine.Tests.Content.Twins.B.Lantern", e.Message);
        }
    }
}

namespace Isola.Engine.Tests.Content.Twins.A { public class Lantern : Behaviour { } }
namespace Isola.Engine.Tests.Content.Twins.B { public class Lantern : Behaviour { } }
