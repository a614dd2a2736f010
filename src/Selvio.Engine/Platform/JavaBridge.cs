using System.Collections.Concurrent;

namespace Engine.Platform;

/// <summary>An object on the Java side of the bridge, with its class and its instance fields.</summary>
public class JavaObject(JavaClass cls)
{
    public JavaClass Class { get; } = cls;

    public readonly ConcurrentDictionary<string, object?> Fields = new();
}

/// <summary>A Java object that implements an interface by calling back into our code (method name, arguments).</summary>
public sealed class JavaProxy(JavaClass iface, Func<string, object?[], object?> handler) : JavaObject(iface)
{
    public object? Invoke(string method, params object?[] args) => handler(method, args);
}

/// <summary>The body of a Java method: the object it is called on (none for a static method) and the arguments.</summary>
public delegate object? JavaMethodBody(JavaObject? self, object?[] args);

/// <summary>A class as the bridge knows it: its methods by name and signature, and its static fields.</summary>
public sealed class JavaClass(string name)
{
    public string Name { get; } = name;

    internal readonly ConcurrentDictionary<(string Name, string Signature), (bool IsStatic, JavaMethodBody Body)> Methods = new();

    public readonly ConcurrentDictionary<string, object?> StaticFields = new();

    public JavaClass Static(string method, string signature, JavaMethodBody body)
    {
        Methods[(method, signature)] = (true, body);
        return this;
    }

    public JavaClass Instance(string method, string signature, JavaMethodBody body)
    {
        Methods[(method, signature)] = (false, body);
        return this;
    }

    public JavaClass Constructor(string signature, JavaMethodBody body) => Instance("<init>", signature, body);

    public JavaClass Field(string field, object? value)
    {
        StaticFields[field] = value;
        return this;
    }
}

/// <summary>A looked-up method; valid as long as its class is.</summary>
public sealed record JavaMethodId(JavaClass Class, string Name, string Signature, bool IsStatic);

/// <summary>A Java throwable as the Java side raises it; the bridge turns it into the caller's pending exception.</summary>
public sealed class JavaThrowable(string className, string message = "") : Exception(className + (message.Length > 0 ? ": " + message : ""))
{
    public string ClassName { get; } = className;
}

/// <summary>A pending Java exception found after a bridge call; it has been cleared.</summary>
public sealed class JniException(JavaThrowable? cause) : Exception("JNI exception.", cause);

/// <summary>
/// The Java bridge: classes found by name, methods looked up by name and signature and called on objects or
/// statically, static fields read, interface proxies made. As on the phone, a failing call does not throw into
/// the caller: it leaves a pending exception on the calling thread, which the caller checks after every call
/// (<see cref="ThrowPending"/>). This desktop has no Java side: <see cref="Current"/> knows no classes, so
/// every lookup leaves a pending exception and callers take their fall-backs. Classes are defined by whoever
/// stands in for a phone.
/// </summary>
public sealed class JavaBridge
{
    /// <summary>The bridge the application calls through.</summary>
    public static JavaBridge Current { get; set; } = new();

    /// <summary>The engine's player class on the phone; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "engine.android.Player";

    readonly ConcurrentDictionary<string, JavaClass> classes = new();
    readonly ThreadLocal<JavaThrowable?> pending = new();

    public JavaClass Define(string name) => classes.GetOrAdd(name, n => new JavaClass(n));

    public JavaClass? FindClass(string name)
    {
        if (classes.TryGetValue(name, out var cls)) return cls;
        Raise(new JavaThrowable("java.lang.NoClassDefFoundError", name));
        return null;
    }

    public JavaMethodId? GetMethodID(JavaClass? cls, string name, string signature) => Lookup(cls, name, signature, false);

    public JavaMethodId? GetStaticMethodID(JavaClass? cls, string name, string signature) => Lookup(cls, name, signature, true);

    JavaMethodId? Lookup(JavaClass? cls, string name, string signature, bool isStatic)
    {
        if (cls == null)
        {
            Raise(new JavaThrowable("java.lang.NullPointerException", "class"));
            return null;
        }
        if (cls.Methods.TryGetValue((name, signature), out var m) && m.IsStatic == isStatic) return new JavaMethodId(cls, name, signature, isStatic);
        Raise(new JavaThrowable("java.lang.NoSuchMethodError", cls.Name + "." + name + signature));
        return null;
    }

    /// <summary>Calls an instance method; a missing object or method, or a throw, leaves a pending exception and gives null.</summary>
    public object? Call(JavaObject? self, JavaMethodId? method, params object?[] args)
    {
        if (self == null || method == null || method.IsStatic)
        {
            Raise(new JavaThrowable("java.lang.NullPointerException", method?.Name ?? "method"));
            return null;
        }
        return Run(self, method, args);
    }

    public object? CallStatic(JavaMethodId? method, params object?[] args)
    {
        if (method is not { IsStatic: true })
        {
            Raise(new JavaThrowable("java.lang.NullPointerException", method?.Name ?? "method"));
            return null;
        }
        return Run(null, method, args);
    }

    public JavaObject? NewObject(JavaClass? cls, string signature, params object?[] args)
    {
        var init = GetMethodID(cls, "<init>", signature);
        return init == null ? null : Run(null, init, args) as JavaObject;
    }

    public object? GetStaticField(JavaClass? cls, string name)
    {
        if (cls != null && cls.StaticFields.TryGetValue(name, out var value)) return value;
        Raise(new JavaThrowable("java.lang.NoSuchFieldError", (cls?.Name ?? "?") + "." + name));
        return null;
    }

    /// <summary>An object implementing the named interface whose calls go to <paramref name="handler"/>.</summary>
    public JavaProxy NewProxy(string interfaceName, Func<string, object?[], object?> handler) => new(Define(interfaceName), handler);

    object? Run(JavaObject? self, JavaMethodId method, object?[] args)
    {
        try
        {
            return method.Class.Methods[(method.Name, method.Signature)].Body(self, args);
        }
        catch (JavaThrowable t)
        {
            Raise(t);
            return null;
        }
    }

    /// <summary>Makes a throwable the calling thread's pending exception, as the Java side does when it throws.</summary>
    public void Raise(JavaThrowable throwable) => pending.Value ??= throwable;

    public bool ExceptionCheck() => pending.Value != null;

    public void ExceptionClear() => pending.Value = null;

    /// <summary>The check after a bridge call: a pending exception is cleared and raised as "JNI exception.".</summary>
    public void ThrowPending()
    {
        var t = pending.Value;
        if (t == null) return;
        pending.Value = null;
        throw new JniException(t);
    }

    // ------------------------------------------------------------------ threads, local frames, direct buffers

    readonly ThreadLocal<int> localFrames = new();
    int attached;

    /// <summary>Threads attached to the Java machine and not yet detached.</summary>
    public int AttachedThreads => Volatile.Read(ref attached);

    /// <summary>Attaches the calling thread (a thread of our own that calls Java); its environment is this bridge.</summary>
    public JavaBridge AttachCurrentThread()
    {
        Interlocked.Increment(ref attached);
        return this;
    }

    public void DetachCurrentThread() => Interlocked.Decrement(ref attached);

    /// <summary>Local-reference frames the calling thread has pushed and not popped.</summary>
    public int LocalFrameDepth => localFrames.Value;

    public void PushLocalFrame(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        localFrames.Value++;
    }

    public void PopLocalFrame()
    {
        if (localFrames.Value == 0) throw new InvalidOperationException("no local-reference frame to pop");
        localFrames.Value--;
    }

    /// <summary>The field of a direct byte buffer object that holds its native address.</summary>
    public const string DirectAddressField = "address";

    /// <summary>The native address of a direct byte buffer; 0 for anything else.</summary>
    public nint GetDirectBufferAddress(JavaObject? buffer) =>
        buffer != null && buffer.Fields.TryGetValue(DirectAddressField, out var address) && address is nint a ? a : 0;

    /// <summary>Looks up and calls an instance method on the object's class, then checks for a pending exception.</summary>
    public object? Invoke(JavaObject? self, string method, string signature, params object?[] args)
    {
        var id = GetMethodID(self?.Class, method, signature);
        var result = id == null ? null : Call(self, id, args);
        ThrowPending();
        return result;
    }

    /// <summary>Finds the class, looks up and calls a static method, then checks for a pending exception.</summary>
    public object? InvokeStatic(string className, string method, string signature, params object?[] args)
    {
        var id = GetStaticMethodID(FindClass(className), method, signature);
        var result = id == null ? null : CallStatic(id, args);
        ThrowPending();
        return result;
    }

    /// <summary>Reads a static field of a class by name, then checks for a pending exception.</summary>
    public object? ReadStatic(string className, string field)
    {
        var value = GetStaticField(FindClass(className), field);
        ThrowPending();
        return value;
    }
}
