using System.Reflection;
using Tallowick.Engine.Core;
using Tallowick.Engine.Logging;

namespace Tallowick.Game.Screens;

/// <summary>
/// Shows a field or property of a manager or screen on a widget: copies the value to the target
/// when it becomes active, then again on every raise of the named event, or once per frame
/// without one.
/// </summary>
public sealed class SubPropertyBinding : Node
{
    private readonly Func<object?>? _read;
    private readonly EventInfo? _event;
    private Delegate? _handler;

    public SubPropertyBinding(object source, string memberInfoName, Action<object?> target, string? eventInfoName = null)
        : base("SubPropertyBinding")
    {
        this.source = source;
        this.memberInfoName = memberInfoName;
        this.target = target;
        this.eventInfoName = eventInfoName;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var type = source as Type ?? source.GetType();
        var instance = source is Type ? null : source;
        var member = type.GetMember(memberInfoName, flags).FirstOrDefault();
        _read = member switch
        {
            PropertyInfo p => () => p.GetValue(instance),
            FieldInfo f => () => f.GetValue(instance),
            _ => null,
        };
        if (_read is null) Log.Error("SubPropertyBinding: " + type.Name + " has no field or property " + memberInfoName);
        if (!string.IsNullOrEmpty(eventInfoName))
        {
            _event = type.GetEvent(eventInfoName, flags);
            if (_event is null) Log.Error("SubPropertyBinding: " + type.Name + " has no event " + eventInfoName);
        }
    }

    /// <summary>The object (or, for class-wide members, the type) the value is read from.</summary>
    public object source { get; }
    public string memberInfoName { get; }
    public Action<object?> target { get; }
    public string? eventInfoName { get; }

    public void Copy()
    {
        if (_read is not null) target(_read());
    }

    protected override void OnActivated()
    {
        base.OnActivated();
        Copy();
        if (_event?.EventHandlerType is { } handlerType)
        {
            _handler = MakeHandler(handlerType);
            _event.AddEventHandler(source is Type ? null : source, _handler);
        }
    }

    protected override void OnDeactivated()
    {
        if (_event is not null && _handler is not null) _event.RemoveEventHandler(source is Type ? null : source, _handler);
        _handler = null;
        base.OnDeactivated();
    }

    protected override void OnFrame(float deltaTime)
    {
        base.OnFrame(deltaTime);
        if (_event is null) Copy();
    }

    /// <summary>A handler of the event's own delegate type that ignores the arguments and copies.</summary>
    private Delegate MakeHandler(Type handlerType)
    {
        var invoke = handlerType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var body = System.Linq.Expressions.Expression.Call(System.Linq.Expressions.Expression.Constant(this), typeof(SubPropertyBinding).GetMethod(nameof(Copy))!);
        return System.Linq.Expressions.Expression.Lambda(handlerType, body, parameters).Compile();
    }
}
