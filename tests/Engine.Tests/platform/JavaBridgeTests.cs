/*
 * Checks that the Java bridge constructs registered classes, finds methods by name and argument
 * types, and reports what it cannot find. Platform registers CounterClass under the Counter name
 * and returns the bridge with the current activity; tests construct through New and call through
 * the object it returns. Each call to Platform makes its own services, so registrations and totals
 * are not shared.
 */
namespace Cinesky.Engine.Tests.Platform;

public sealed class JavaBridgeTests
{
    private const string Counter = "org.example.Counter";

    /// <summary>A platform class as the bridge sees it: a constructor and methods of Java's types.</summary>
    public sealed class CounterClass(JavaActivity activity, string name)
    {
        private long total;

        public string Describe() => name + " in " + activity.Paths.PersistentDataPath;

        /// <summary>
        /// Returns the new running total, so results depend on earlier calls on the same object: 2
        /// x 3 gives 6, then 4 x 1 gives 10.
        /// </summary>
        public long Add(long amount, int times) => total += amount * times;

        public void Reset() => total = 0;

        /// <summary>
        /// The exception must reach the caller with its own type, since Assert.Throws accepts
        /// neither a wrapper nor a derived type.
        /// </summary>
        public int Fail() => throw new InvalidOperationException("failed inside");
    }

    private static (JavaBridge Bridge, JavaObject Activity) Platform()
    {
        var services = new PlatformServices(new AppPaths("/data", "/assets", "/content"), SettingsStore.InMemory());
        services.Java.RegisterClass(Counter, typeof(CounterClass));
        return (services.Java, services.Java.GetStaticObject(JavaBridge.PlayerClass, JavaBridge.CurrentActivityField));
    }

    [Fact]
    public void Constructs_with_the_activity_and_calls_by_name_with_typed_results()
    {
        var (bridge, activity) = Platform();

        // The constructor takes a JavaActivity, yet a JavaObject is passed; the bridge has to hand
        // over its target for Describe to read /data.
        var counter = bridge.New(Counter, activity, "cups");

        Assert.IsType<JavaActivity>(activity.Target);
        Assert.Equal("cups in /data", counter.Call<string>("Describe"));
        Assert.Equal(6L, counter.Call<long>("Add", 2L, 3));
        Assert.Equal(10L, counter.Call<long>("Add", 4L, 1));
        counter.Call("Reset");
        Assert.Equal(1L, counter.Call<long>("Add", 1L, 1));
    }

    /// <summary>
    /// The ints 2 and 3 do not widen to fit (long, int) as they would in a C# call. The leading
    /// long in each message is the result type asked for by Call&lt;long&gt;, as the row for
    /// Missing shows.
    /// </summary>
    [Theory]
    [InlineData("Add", "Java class org.example.Counter has no method long Add(int, int).", 2, 3)]
    [InlineData("Add", "Java class org.example.Counter has no method long Add(long).", 2L)]
    [InlineData("Missing", "Java class org.example.Counter has no method long Missing(String).", "x")]
    public void Wrong_names_or_types_fail_naming_class_method_and_types(string method, string message, params object[] args)
    {
        var (bridge, activity) = Platform();
        var counter = bridge.New(Counter, activity, "cups");

        var error = Assert.Throws<JavaException>(() => counter.Call<long>(method, args));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Unknown_classes_fields_and_constructors_fail_with_their_names()
    {
        var (bridge, activity) = Platform();

        Assert.Equal("Java class org.example.Missing was not found.", Assert.Throws<JavaException>(() => bridge.New("org.example.Missing")).Message);
        Assert.Equal($"Java class {JavaBridge.PlayerClass} has no static field 'other'.",
            Assert.Throws<JavaException>(() => bridge.GetStaticObject(JavaBridge.PlayerClass, "other")).Message);
        Assert.Equal($"Java class {Counter} has no constructor (String).", Assert.Throws<JavaException>(() => bridge.New(Counter, "cups")).Message);
        // The platform's own failure comes through as itself.
        Assert.Equal("failed inside", Assert.Throws<InvalidOperationException>(() => bridge.New(Counter, activity, "c").Call<int>("Fail")).Message);
    }
}
