namespace Stuntway.Game.State;

/// <summary>
/// One value with one writer and any number of readers: a display binds to it and is told of every change, instead
/// of being written by whoever changes the value.
/// </summary>
public sealed class Bindable<T>
{
    T value;
    Action<T>? changed;

    public Bindable(T initial) => value = initial;

    public T Value
    {
        get => value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(this.value, value)) return;
            this.value = value;
            changed?.Invoke(value);
        }
    }

    /// <summary>Calls <paramref name="reader"/> with the value now and again on every change.</summary>
    public void Bind(Action<T> reader)
    {
        changed += reader;
        reader(value);
    }

    public void Unbind(Action<T> reader) => changed -= reader;
}
