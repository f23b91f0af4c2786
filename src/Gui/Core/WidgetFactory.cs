namespace Gui;

/// <summary>
/// Builds widgets of each kind. An extension registered for a built-in kind is used for every widget of that
/// kind the package reader builds; it must derive from the kind's own class.
/// </summary>
public static class WidgetFactory
{
    private static readonly Dictionary<WidgetKind, Func<Widget>> extensions = new();
    private static readonly Dictionary<string, Func<Widget>> itemExtensions = new(StringComparer.Ordinal);

    public static Type BaseTypeOf(WidgetKind kind) => kind switch
    {
        WidgetKind.Image => typeof(ImageWidget),
        WidgetKind.Graph => typeof(GraphWidget),
        WidgetKind.Loader => typeof(LoaderWidget),
        WidgetKind.List => typeof(ListWidget),
        WidgetKind.Text => typeof(TextWidget),
        WidgetKind.InputText => typeof(InputWidget),
        WidgetKind.Button => typeof(ButtonWidget),
        WidgetKind.ProgressBar => typeof(ProgressBarWidget),
        WidgetKind.Slider => typeof(SliderWidget),
        WidgetKind.Label => typeof(LabelWidget),
        WidgetKind.Group => typeof(GroupWidget),
        WidgetKind.Panel => typeof(PanelWidget),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>Makes <paramref name="creator"/> build every widget of <paramref name="kind"/>.</summary>
    public static void SetKindExtension(WidgetKind kind, Func<Widget> creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        extensions[kind] = creator;
    }

    /// <summary>As above with a type that has a public parameterless constructor and derives from the kind's class.</summary>
    public static void SetKindExtension(WidgetKind kind, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var baseType = BaseTypeOf(kind);
        if (!baseType.IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} does not derive from {baseType.Name}.", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null) throw new ArgumentException($"{type.Name} has no parameterless constructor.", nameof(type));
        extensions[kind] = () => (Widget)Activator.CreateInstance(type)!;
    }

    public static void ClearKindExtension(WidgetKind kind) => extensions.Remove(kind);

    /// <summary>Makes the component at <paramref name="url"/> ("ui://pkg/name") build with <paramref name="creator"/>.</summary>
    public static void SetPackageItemExtension(string url, Func<Widget> creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        itemExtensions[url] = creator;
    }

    static WidgetFactory() => ProcessState.Register(ClearAll);

    public static void ClearAll()
    {
        extensions.Clear();
        itemExtensions.Clear();
    }

    /// <summary>A new widget of <paramref name="kind"/>: the extension if one is registered.</summary>
    public static Widget Create(WidgetKind kind)
    {
        if (extensions.TryGetValue(kind, out var f))
        {
            var w = f();
            if (!BaseTypeOf(kind).IsInstanceOfType(w)) throw new InvalidOperationException($"The extension of {kind} built a {w.GetType().Name}.");
            return w;
        }
        return kind switch
        {
            WidgetKind.Image => new ImageWidget(),
            WidgetKind.Graph => new GraphWidget(),
            WidgetKind.Loader => new LoaderWidget(),
            WidgetKind.List => new ListWidget(),
            WidgetKind.Text => new TextWidget(),
            WidgetKind.InputText => new InputWidget(),
            WidgetKind.Button => new ButtonWidget(),
            WidgetKind.ProgressBar => new ProgressBarWidget(),
            WidgetKind.Slider => new SliderWidget(),
            WidgetKind.Label => new LabelWidget(),
            WidgetKind.Group => new GroupWidget(),
            _ => new PanelWidget(),
        };
    }

    /// <summary>A component of a package with its whole tree; null when the item is no component or its data is unreadable.</summary>
    public static Widget? CreateFromItem(PackageItem item)
    {
        if (item.type != PackageItemType.Component) return null;
        Widget w;
        string url = UiPackage.UrlPrefix + item.owner.name + "/" + item.name;
        if (itemExtensions.TryGetValue(url, out var f)) w = f();
        else w = Create(item.objectKind);
        w.packageItem = item;
        if (w is PanelWidget p)
        {
            try { DescriptionReader.BuildComponent(p, item); }
            catch (PackageFormatException e)
            {
                Debug.LogError($"UI package {item.owner.name}: component {item.name} is unreadable: {e.Message}");
                p.Dispose();
                return null;
            }
        }
        return w;
    }
}
