namespace Gui;

/// <summary>The built-in kinds the factory builds; an extension type may stand in for any of them.</summary>
public enum WidgetKind
{
    Image = 0,
    Graph = 1,
    Loader = 2,
    List = 3,
    Text = 4,
    InputText = 5,
    Button = 6,
    ProgressBar = 7,
    Slider = 8,
    Label = 9,
    Group = 10,
    Panel = 11,
}

/// <summary>How the package releases a resource when it is removed; Custom hands it to a hook instead.</summary>
public enum DestroyMethod
{
    Destroy = 0,
    Unload = 1,
    None = 2,
    ReleaseTemp = 3,
    Custom = 4,
}

public enum PackageItemType
{
    Image = 0,
    Atlas = 1,
    Sound = 2,
    Component = 3,
    Font = 4,
    Misc = 5,
}

public enum ListLayout
{
    SingleColumn = 0,
    SingleRow = 1,
    FlowHorizontal = 2,
    FlowVertical = 3,
    Pagination = 4,
}

public enum AlignType { Left = 0, Center = 1, Right = 2 }

public enum VertAlignType { Top = 0, Middle = 1, Bottom = 2 }

/// <summary>How a loader fits its picture into its box.</summary>
public enum FillMode
{
    None = 0,
    Scale = 1,
    ScaleMatchHeight = 2,
    ScaleMatchWidth = 3,
    ScaleFree = 4,
    ScaleNoBorder = 5,
}

public enum GraphShape { Empty = 0, Rect = 1, Ellipse = 2, Polygon = 3 }

public enum ButtonMode { Common = 0, Check = 1, Radio = 2 }

public enum ProgressTitleType { Percent = 0, ValueAndMax = 1, Value = 2, Max = 3 }

public enum OverflowType { Visible = 0, Hidden = 1, Scroll = 2 }

public enum ScrollDirection { Vertical = 0, Horizontal = 1, Both = 2 }
