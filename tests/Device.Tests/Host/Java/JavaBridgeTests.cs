/*
 * Tests the bridge between C# and Java against a small registry of example classes, so no device
 * is needed. Registry() describes each class by its signatures and backs them with lambdas over C#
 * objects, and JavaClassRegistry.Use makes that registry the current one until the scope is
 * disposed. AndroidJavaObject and AndroidJavaClass then look members up by name, argument types
 * and expected result. A failed lookup and an exception thrown by a Java method both reach the
 * caller as AndroidJavaException.
 */
using Quolm.Platform.Java;

namespace Device.Tests.Host.Java;

public class JavaBridgeTests
{
    /// <summary>
    /// The C# object behind a Java reference. JavaClassName is virtual so that a subclass reports
    /// its own Java name.
    /// </summary>
    private class Counter(int start) : IJavaInstance
    {
        public virtual string JavaClassName => "org.example.Counter";
        public int Value { get; set; } = start;
        public List<string> Labels { get; } = [];
    }

    private sealed class FancyCounter() : Counter(100)
    {
        public override string JavaClassName => "org.example.FancyCounter";
    }

    /// <summary>
    /// A C# object that plays a Java interface. Invoke finds onEvent by its name and argument
    /// types, so changing either breaks the "notify" method below.
    /// </summary>
    private sealed class Listener() : AndroidJavaProxy("org.example.Listener")
    {
        public List<string> Heard { get; } = [];
        public void onEvent(string name, int[] codes) => Heard.Add($"{name}:{string.Join('/', codes)}");
    }

    /// <summary>
    /// Static, so it outlives a single registry and its value carries over between tests. Compare
    /// it only with itself, not with a fixed number.
    /// </summary>
    private static Counter? s_shared;

    private static JavaClassRegistry Registry()
    {
        var registry = new JavaClassRegistry();
        registry.Register(JavaClassDefinition.Interface("org.example.Listener"));
        // Methods registered without a result type, here "label" and "notify", are void in Java.
        // "value" has a getter and a setter, while "LIMIT" has only a getter and is therefore
        // final.
        registry.Register(new JavaClassDefinition("org.example.Counter")
            .Constructor([], _ => new Counter(0))
            .Constructor([JavaType.Int], a => new Counter(a.Int(0)))
            .Method<Counter>("add", JavaType.Int, [JavaType.Int], (c, a) => c.Value += a.Int(0))
            .Method<Counter>("label", [JavaType.String], (c, a) => c.Labels.Add(a.String(0) ?? "(null)"))
            .Method<Counter>("labels", JavaType.StringArray, [], (c, _) => c.Labels.ToArray())
            .Method<Counter>("fail", JavaType.Int, [], (_, _) => throw new JavaThrowable("java.lang.IllegalStateException", "not now"))
            .Method<Counter>("notify", [JavaType.Object("org.example.Listener"), JavaType.StringArray], (c, a) =>
                a.Proxy(0)!.Invoke("onEvent", [string.Join(",", a.StringArray(1)!), new[] { c.Value }]))
            .Field<Counter>("value", JavaType.Int, c => c.Value, (c, v) => c.Value = (int)v!)
            .StaticMethod("shared", JavaType.Object("org.example.Counter"), [], _ => s_shared ??= new Counter(7))
            .StaticField("LIMIT", JavaType.Int, () => 10));
        // The second name is the superclass. Only the constructor is registered here; lookups of
        // other members go on to Counter.
        registry.Register(new JavaClassDefinition("org.example.FancyCounter", "org.example.Counter")
            .Constructor([], _ => new FancyCounter()));
        return registry;
    }

    [Fact]
    public void Constructors_methods_and_fields_are_reached_by_name_and_arguments()
    {
        using var scope = JavaClassRegistry.Use(Registry());
        using var counter = new AndroidJavaObject("org.example.Counter", 5);

        // The int argument selects the one-argument constructor, so the counter starts at 5 and 5
        // + 3 gives 8.
        Assert.Equal(8, counter.Call<int>("add", 3));
        counter.Set("value", 40);
        Assert.Equal(40, counter.Get<int>("value"));
        Assert.Equal(10, counter.GetStatic<int>("LIMIT"));
        Assert.Equal("org.example.Counter", counter.javaClassName);
    }

    /// <summary>
    /// The first three rows fail in the lookup and never reach a lambda. The last one matches its
    /// signature, and the exception comes from the method body.
    /// </summary>
    public static TheoryData<string, object?[], string> WrongCalls => new()
    {
        { "add", [3.0], "java.lang.NoSuchMethodError" },          // a double is not a Java int
        { "add", [], "java.lang.NoSuchMethodError" },
        { "missing", [], "java.lang.NoSuchMethodError" },
        { "fail", [], "java.lang.IllegalStateException" },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Calls_that_do_not_fit_raise_the_Java_exception(string method, object?[] args, string javaClass)
    {
        using var scope = JavaClassRegistry.Use(Registry());
        using var counter = new AndroidJavaObject("org.example.Counter");

        // The array is spread over the params parameter, so an empty one means a call without
        // arguments.
        var ex = Assert.Throws<AndroidJavaException>(() => counter.Call<int>(method, args));
        Assert.Equal(javaClass, ex.JavaExceptionClass);
        Assert.StartsWith(javaClass + ": ", ex.Message);
    }

    [Fact]
    public void The_expected_result_is_part_of_the_signature()
    {
        using var scope = JavaClassRegistry.Use(Registry());
        using var counter = new AndroidJavaObject("org.example.Counter");

        // Call without a type argument expects void and so looks for add(I)V, but the registered
        // method returns an int.
        var ex = Assert.Throws<AndroidJavaException>(() => counter.Call("add", 1));
        Assert.Contains("add(I)V", ex.Message);
        Assert.Throws<AndroidJavaException>(() => counter.Call<string>("labels"));
    }

    [Fact]
    public void A_missing_class_is_a_ClassNotFoundException_naming_it()
    {
        using var scope = JavaClassRegistry.Use(Registry());

        // The lookup happens in the constructor, so the exception comes before any member is used.
        var ex = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.nowhere.Missing"));
        Assert.Equal("java.lang.ClassNotFoundException: com.nowhere.Missing", ex.Message);
    }

    [Fact]
    public void Returned_objects_are_references_to_the_same_Java_object()
    {
        using var scope = JavaClassRegistry.Use(Registry());
        using var type = new AndroidJavaClass("org.example.Counter");

        using var first = type.CallStatic<AndroidJavaObject>("shared")!;
        using var second = type.CallStatic<AndroidJavaObject>("shared")!;
        // Adds through one reference only; the equal values below show that both references lead
        // to one counter.
        first.Call<int>("add", 1);

        Assert.True(first.IsSameObject(second));
        Assert.Equal(first.Get<int>("value"), second.Get<int>("value"));
    }

    [Fact]
    public void Subclasses_inherit_methods_and_pass_where_the_superclass_is_expected()
    {
        var registry = Registry();
        using var scope = JavaClassRegistry.Use(registry);
        using var fancy = new AndroidJavaObject("org.example.FancyCounter");

        fancy.Call("label", "inherited");
        Assert.Equal(["inherited"], fancy.Call<string[]>("labels")!);
        // Assignability runs from subclass to superclass and not the other way.
        Assert.True(registry.IsAssignable("org.example.FancyCounter", "org.example.Counter"));
        Assert.False(registry.IsAssignable("org.example.Counter", "org.example.FancyCounter"));
    }

    [Fact]
    public void A_lone_string_array_and_a_lone_null_are_each_one_argument()
    {
        using var scope = JavaClassRegistry.Use(Registry());
        using var counter = new AndroidJavaObject("org.example.Counter");
        var listener = new Listener();

        // In a params call, C# takes a lone null as the array itself. It must still arrive as one
        // null argument, which the lambda records as "(null)".
        counter.Call("label", null);
        // The lambda joins the labels to "a,b" and passes the counter's value, 0, as the only
        // code, which the listener records as "a,b:0".
        counter.Call("notify", listener, new[] { "a", "b" });

        Assert.Equal(["(null)"], counter.Call<string[]>("labels")!);
        Assert.Equal(["a,b:0"], listener.Heard);
    }

    [Fact]
    public void Arrays_are_copied_across_the_bridge()
    {
        using var scope = JavaClassRegistry.Use(Registry());
        using var counter = new AndroidJavaObject("org.example.Counter");
        counter.Call("label", "x");

        var labels = counter.Call<string[]>("labels")!;
        // The "labels" lambda builds a new array on each call, so writing into this one must not
        // reach the counter's own list.
        labels[0] = "changed";

        Assert.Equal(["x"], counter.Call<string[]>("labels")!);
    }

    [Fact]
    public void A_proxy_without_the_called_method_raises_NoSuchMethodError()
    {
        // No registry is in use here, because Invoke works directly on the C# proxy.
        var listener = new Listener();

        var ex = Assert.Throws<AndroidJavaException>(() => listener.Invoke("onOther", ["x"]));
        Assert.Equal("java.lang.NoSuchMethodError", ex.JavaExceptionClass);
        // The name fits this time, but a string is no int array, so the call is refused as well.
        Assert.Throws<AndroidJavaException>(() => listener.Invoke("onEvent", ["x", "not codes"]));
    }

    [Fact]
    public void Final_fields_refuse_writes_and_released_references_refuse_calls()
    {
        using var scope = JavaClassRegistry.Use(Registry());
        // Declared without using, because Dispose is itself a step of this test.
        var counter = new AndroidJavaObject("org.example.Counter");

        Assert.Throws<AndroidJavaException>(() => counter.SetStatic("LIMIT", 11));
        counter.Dispose();
        // Use after release is an error on the C# side, so it is an ObjectDisposedException and
        // not a Java exception.
        Assert.Throws<ObjectDisposedException>(() => counter.Call<int>("add", 1));
    }

    [Fact]
    public void Registering_a_name_twice_is_refused()
    {
        var registry = Registry();
        // An empty definition is enough, since the name alone causes the conflict.
        Assert.Throws<InvalidOperationException>(() => registry.Register(new JavaClassDefinition("org.example.Counter")));
    }
}
