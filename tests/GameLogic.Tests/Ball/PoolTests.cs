/*
 * Checks how pools hand out, reuse, grow and switch off their objects, first on a bare MainPool
 * and then on the pool components of a built ball scene. The edge cases are stored as actions
 * under a descriptive name, and the theory passes just the name and looks the action up. Pool
 * components keep static state, so a case starts from ClassWide.ResetAll or a new BallScene. The
 * scene test reads a table giving the pool, the way it is used, the number needed and the tag.
 */
using GameLogic.SceneContent;
using Pool;

namespace GameLogic.Tests.Ball;

/// <summary>The object pools and the contact-effect pool at their edges.</summary>
public class PoolTests
{
    /// <summary>A started scene with one container and a template of plain objects.</summary>
    private sealed class PoolFixture
    {
        /// <summary>
        /// Static state is reset before the scene is created, so what an earlier test left there is
        /// not carried into the new pools.
        /// </summary>
        public PoolFixture()
        {
            ClassWide.ResetAll();
            Scene = new Scene();
            Container = Scene.CreateObject("Container");
            Scene.Start();
        }

        public Scene Scene { get; }
        public SceneObject Container { get; }
        public static ObjectTemplate Template { get; } = new("Thing", s => s.CreateObject("Thing"));
        public MainPool Make(int count) => new(Template, count, Container);
    }

    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["copies start inactive under the container"] = () =>
        {
            var f = new PoolFixture();
            var pool = f.Make(3);
            for (byte i = 0; i < 3; i++)
            {
                Assert.False(pool.GetOneElement(i).ActiveSelf);
                Assert.Same(f.Container, pool.GetOneElement(i).Parent);
            }
        },
        ["a busy free pool grows by one, then reuses the lowest free position"] = () =>
        {
            // Both copies are taken, so the third request has to add one at position 2. An object
            // is given back by switching it off, which is why the first one is handed out again.
            var pool = new PoolFixture().Make(2);
            var first = pool.GetFreeElement();
            pool.GetFreeElement();
            var third = pool.GetFreeElement();
            Assert.True(third.ActiveSelf);
            Assert.Equal(2, pool.FindIndexElement(third));
            Assert.Equal(3, pool.Count);
            first.SetActive(false);
            Assert.Same(first, pool.GetFreeElement());
            Assert.Equal(3, pool.Count);
        },
        ["switching all off leaves inactive ones alone and frees position 0 first"] = () =>
        {
            var pool = new PoolFixture().Make(3);
            pool.GetOneElement(0).SetActive(true);
            pool.GetOneElement(2).SetActive(true);
            pool.OffAllElement();
            for (byte i = 0; i < 3; i++) Assert.False(pool.GetOneElement(i).ActiveSelf);
            Assert.Equal(0, pool.FindIndexElement(pool.GetFreeElement()));
        },
        ["reading a slot returns the same object and changes nothing"] = () =>
        {
            // GetOneElement only looks an object up, and position 5 is the last of 6. Unlike
            // GetFreeElement it does not switch the object on.
            var pool = new PoolFixture().Make(6);
            var slot = pool.GetOneElement(5);
            Assert.Same(slot, pool.GetOneElement(5));
            Assert.False(slot.ActiveSelf);
            slot.SetActive(true);
            Assert.Same(slot, pool.GetOneElement(5));
            Assert.True(slot.ActiveSelf);
        },
        ["an empty pool has no slot 0 but hands out a new element"] = () =>
        {
            // Reading by position needs an existing slot, while asking for a free element creates
            // one when there is none.
            var pool = new PoolFixture().Make(0);
            Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetOneElement(0));
            var made = pool.GetFreeElement();
            Assert.True(made.ActiveSelf);
            Assert.Same(made, pool.GetOneElement(0));
        },
        ["an object of another pool is not found"] = () =>
        {
            // Both pools use the same template and container, so the lookup must compare the
            // objects themselves. 255 is the answer for not found.
            var f = new PoolFixture();
            var pool = f.Make(2);
            var other = f.Make(2);
            Assert.Equal(255, pool.FindIndexElement(other.GetOneElement(1)));
        },
        ["free means its own flag is off, whatever its parents"] = () =>
        {
            // The container is off, so the taken object is not active in the scene, yet it counts
            // as busy. If the pool looked at ActiveInHierarchy, the second request would hand out
            // the same object again.
            var f = new PoolFixture();
            var pool = f.Make(1);
            f.Container.SetActive(false);
            var taken = pool.GetFreeElement();
            Assert.True(taken.ActiveSelf);
            Assert.False(taken.ActiveInHierarchy);
            Assert.NotSame(taken, pool.GetFreeElement());
        },
        ["a pool component is absent before its creation step"] = () =>
        {
            ClassWide.ResetAll();
            Assert.Throws<InvalidOperationException>(() => Bee.GetOneElement(0));
            Assert.Throws<InvalidOperationException>(() => BeeEnd.CreateElement());
            Assert.Throws<InvalidOperationException>(() => PlayerContactEffect.CreateElement());
        },
        ["with 15 effects busy the next one is a sixteenth at position 15"] = () =>
        {
            // Nothing is switched off between the requests, so positions 0 to 14 are handed out in
            // order and the next request gets 15. After OffAllElement the search starts again at
            // 0.
            _ = new BallScene();
            for (int i = 0; i < 15; i++) Assert.Equal(i, PlayerContactEffect.FindIndex(PlayerContactEffect.CreateElement()));
            var extra = PlayerContactEffect.CreateElement();
            Assert.Equal(15, PlayerContactEffect.FindIndex(extra));
            PlayerContactEffect.OffAllElement();
            Assert.False(extra.ActiveSelf);
            Assert.Equal(0, PlayerContactEffect.FindIndex(PlayerContactEffect.CreateElement()));
        },
        ["a cached effect handle stays with its pool position"] = () =>
        {
            var ball = new BallScene();
            var container = ball.Scene.FindObject(nameof(PlayerContactEffect))!;
            // The handles are read once, before the pool is used. After 17 requests and a
            // switch-off, twice over, child i must still carry the same Main object, or handle i
            // would act on another effect.
            var handles = PlayerContactEffect.IdObstacleMainModule;
            Assert.Equal(BallContent.ContactEffectPoolCount, handles.Length);
            for (int round = 0; round < 2; round++)
            {
                for (int i = 0; i < 17; i++) PlayerContactEffect.CreateElement();
                for (int i = 0; i < handles.Length; i++)
                    Assert.Same(container.Transform.GetChild(i).Object.GetComponent<ParticleEffect>()!.Main, handles[i]);
                PlayerContactEffect.OffAllElement();
            }
        },
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Pool_edge_case(string name) => Cases[name]();

    /// <summary>
    /// For slot pools the number is how many positions must exist, so 30 means 0 to 29; for free
    /// pools it is the least number of ready copies.
    /// </summary>
    public static TheoryData<string, string, int, string> PoolComponents => new()
    {
        { nameof(Bee), "slot", 30, Obstacle.TagBee },
        { nameof(BeeStart), "slot", 24, Obstacle.TagBee },
        { nameof(LadyBug), "slot", 30, Obstacle.TagLadyBug },
        { nameof(BeeTank), "slot", 30, Obstacle.TagBeeTank },
        { nameof(Hlo), "slot", 30, Obstacle.TagHlo },
        { nameof(Pool.Gold), "slot", 30, Obstacle.TagGold },
        { nameof(Pool.Shield), "slot", 30, Obstacle.TagShield },
        { nameof(Cloud), "slot", 30, "Untagged" },
        { nameof(BeeEnd), "free", 1, Obstacle.TagBee },
        { nameof(LadyBugEnd), "free", 1, Obstacle.TagLadyBug },
        { nameof(BeeTankEnd), "free", 1, Obstacle.TagBeeTank },
        { nameof(HloEnd), "free", 1, Obstacle.TagHlo },
    };

    /// <summary>
    /// The id matters for slot pools alone. A pool added to the table needs its own arm here,
    /// because an unmatched name falls through to HloEnd.
    /// </summary>
    private static SceneObject Take(string pool, string kind, byte id) => (pool, kind) switch
    {
        (nameof(Bee), _) => Bee.GetOneElement(id),
        (nameof(BeeStart), _) => BeeStart.GetOneElement(id),
        (nameof(LadyBug), _) => LadyBug.GetOneElement(id),
        (nameof(BeeTank), _) => BeeTank.GetOneElement(id),
        (nameof(Hlo), _) => Hlo.GetOneElement(id),
        (nameof(Pool.Gold), _) => Pool.Gold.GetOneElement(id),
        (nameof(Pool.Shield), _) => Pool.Shield.GetOneElement(id),
        (nameof(Cloud), _) => Cloud.GetOneElement(id),
        (nameof(BeeEnd), _) => BeeEnd.CreateElement(),
        (nameof(LadyBugEnd), _) => LadyBugEnd.CreateElement(),
        (nameof(BeeTankEnd), _) => BeeTankEnd.CreateElement(),
        _ => HloEnd.CreateElement(),
    };

    [Theory]
    [MemberData(nameof(PoolComponents))]
    public void Scene_pool_covers_what_its_callers_need(string pool, string kind, int atLeast, string tag)
    {
        var ball = new BallScene();
        var container = ball.Scene.FindObject(pool)!;
        Assert.True(container.Transform.ChildCount >= atLeast, $"{container.Transform.ChildCount} copies");
        if (kind == "slot")
        {
            var last = Take(pool, kind, (byte)(atLeast - 1));
            Assert.Equal(tag, last.Tag);
            Assert.False(last.ActiveSelf);
            Assert.Same(container, last.Parent);
        }
        else
        {
            // The loop makes one request more than there are copies, with nothing switched off:
            // with 1 copy it takes 2, the first reused and the second new. The new one must carry
            // the tag as well.
            int before = container.Transform.ChildCount;
            for (int i = 0; i <= before; i++) Assert.Equal(tag, Take(pool, kind, 0).Tag);
            Assert.Equal(before + 1, container.Transform.ChildCount);
        }
    }
}
