using Core;
using Core.Lua;
using Core.UI;
using Gui;

// What the scripts see of the UI layer: the package host and the framework's object kinds (Core.UI), and of the
// UI package the object tree, controls, stage, textures, events, controllers, transitions, tweens, paths,
// shapes, text formats, relations and ease types a game's screens are made of. docs/ui-script-api.md lists them.
[assembly: LuaClass(typeof(FGUIManager),
    "Initial", "Start", "SetDefaultFont", "RegisterFont", "RegisterTMPFont", "SetBranch", "SetStringsSource",
    "LoadPackage", "LoadPackageAsync", "UnloadPackage", "UnloadAllPackages", "CreateObject", "CreateObjectAsync",
    "New", "__tostring")]
// The base class is abstract here, so the scripts get no constructor for it.
[assembly: LuaClass(typeof(Singleton<FGUIManager>), "GetInstance", "Dispose", "__tostring", "Instance", "Disposed")]
[assembly: LuaClass(typeof(FGUILoader), "Setup_BeforeAdd", "Dispose", "New", "__tostring", "isAsync")]
[assembly: LuaClass(typeof(FGUIImage), "Setup_BeforeAdd", "Dispose", "New", "__tostring")]
[assembly: LuaClass(typeof(FGUIList), "Setup_BeforeAdd", "Dispose", "New", "__tostring", "reverseArrange")]
[assembly: LuaClass(typeof(FGUIGraph), "Setup_BeforeAdd", "Dispose", "New", "__tostring")]
[assembly: LuaCallback(typeof(LoadUIPackageAction))]
[assembly: LuaCallback(typeof(UICreateObjectAction))]

// The object tree.
[assembly: LuaClass(typeof(Dispatcher),
    "AddEventListener", "RemoveEventListener", "RemoveEventListeners", "HasEventListener", "DispatchEvent", "BubbleEvent",
    "GetListener", "New", "__tostring")]
[assembly: LuaClass(typeof(Widget),
    "SetXY", "SetSize", "SetScale", "SetPivot", "Center", "MakeFullScreen", "RemoveFromParent", "LocalToGlobal",
    "GlobalToLocal", "Dispose", "New", "__tostring",
    "id", "name", "data", "packageItem", "visual", "parent", "group", "isDisposed", "sourceWidth", "sourceHeight",
    "initWidth", "initHeight", "minWidth", "minHeight", "maxWidth", "maxHeight", "x", "y", "width", "height", "xy",
    "size", "actualWidth", "actualHeight", "scaleX", "scaleY", "pivotX", "pivotY", "rotation", "alpha", "grayed",
    "visible", "onStage", "touchable", "sortingOrder", "relationsOf", "resourceURL", "draggable",
    "onClick", "onTouchBegin", "onTouchMove", "onTouchEnd", "onRollOver", "onRollOut", "onDragStart", "onDragMove",
    "onDragEnd", "onFocusIn", "onFocusOut", "onKeyDown", "onSizeChanged", "onPositionChanged")]
[assembly: LuaClass(typeof(Visual), "__tostring", "touchDisabled")]
[assembly: LuaClass(typeof(PanelWidget),
    "AddChild", "AddChildAt", "RemoveChild", "RemoveChildAt", "RemoveChildren", "GetChildAt", "GetChild", "GetChildById",
    "GetChildByPath", "GetChildIndex", "SetChildIndex", "GetController", "AddController", "GetTransition", "AddTransition",
    "SetBoundsChangedFlag", "EnsureBoundsCorrect", "New", "__tostring",
    "numChildren", "overflow", "scrollPane", "opaque", "contentBounds")]
[assembly: LuaClass(typeof(RootWidget), "ShowPopup", "HidePopup", "__tostring", "inst", "instance", "stage", "contentScaleFactor")]

// Controls.
[assembly: LuaClass(typeof(ImageWidget), "New", "__tostring", "texture", "color", "scale9Grid", "flipX", "flipY")]
[assembly: LuaClass(typeof(GraphWidget),
    "DrawRect", "DrawEllipse", "DrawPolygon", "Clear", "New", "__tostring", "shape", "fillColor", "lineColor", "lineSize")]
[assembly: LuaClass(typeof(LoaderWidget),
    "OnExternalLoadSuccess", "OnExternalLoadFailed", "New", "__tostring",
    "errorSignUrl", "url", "fill", "align", "verticalAlign", "shrinkOnly", "autoSize", "showErrorSign", "color", "texture",
    "content", "isErrorShown")]
[assembly: LuaClass(typeof(ListWidget),
    "SetVirtual", "GetFromPool", "AddItemFromPool", "ReturnToPool", "RemoveChildToPool", "RemoveChildrenToPool",
    "ResizeToFit", "ChildIndexToItemIndex", "RefreshVirtualList", "New", "__tostring",
    "layout", "columnCount", "lineCount", "columnGap", "lineGap", "autoResizeItem", "foldInvisibleItems", "align",
    "verticalAlign", "margin", "viewWidth", "viewHeight", "defaultItem", "itemRenderer", "itemProvider", "isVirtual", "selectedIndex",
    "numItems", "onClickItem")]
[assembly: LuaClass(typeof(TextWidget),
    "ApplyFormat", "SetVar", "New", "__tostring",
    "text", "textFormat", "color", "fontSize", "font", "align", "verticalAlign", "autoSize", "singleLine", "ubbEnabled",
    "textWidth", "textHeight")]
[assembly: LuaClass(typeof(InputWidget),
    "SetSelection", "ReplaceSelection", "New", "__tostring",
    "maxLength", "promptText", "displayAsPassword", "editable", "caretPosition", "selectionStart", "selectionEnd",
    "selectedText", "focused", "onChanged", "onSubmit")]
[assembly: LuaClass(typeof(LabelWidget), "New", "__tostring", "title", "icon", "titleColor", "titleFontSize")]
[assembly: LuaClass(typeof(ButtonWidget),
    "FireClick", "New", "__tostring", "mode", "selectedTitle", "relatedController", "relatedPageId", "changeStateOnClick",
    "state", "selected", "onChanged")]
[assembly: LuaClass(typeof(ProgressBarWidget),
    "TweenValue", "New", "__tostring", "titleType", "reverse", "min", "max", "value", "percent")]
[assembly: LuaClass(typeof(SliderWidget), "New", "__tostring", "wholeNumbers", "changeOnClick", "onChanged")]
[assembly: LuaClass(typeof(GroupWidget), "New", "__tostring")]
[assembly: LuaClass(typeof(ScrollPane),
    "ScrollTop", "ScrollBottom", "ScrollLeft", "ScrollRight", "ScrollToView", "__tostring",
    "direction", "contentWidth", "contentHeight", "viewWidth", "viewHeight", "scrollStep", "bouncebackEffect",
    "touchEffect", "posX", "posY", "percX", "percY", "isBottomMost", "isRightMost")]

// The stage.
[assembly: LuaClass(typeof(Stage),
    "BlockTouch", "__eq", "__tostring",
    "inst", "exists", "root", "scaler", "stageCamera", "layerOrder", "isTouchOnUI", "touchTarget", "focus",
    "touchBlockerCount", "touchOpen")]
[assembly: LuaClass(typeof(ContentScaler),
    "SetDesignResolution", "__eq", "__tostring", "scaleMode", "screenMatchMode", "designResolutionX", "designResolutionY",
    "scaleFactor")]
[assembly: LuaClass(typeof(TouchBlock), "Release", "__tostring", "holder", "released")]

// Packages and textures.
[assembly: LuaClass(typeof(UiPackage),
    "GetById", "GetByName", "IsRegistered", "RemovePackage", "CreateObject", "CreateObjectFromURL", "CreateObjectAsync",
    "GetItemByURL", "GetItem", "GetItemByName", "__tostring", "branch", "id", "name", "removed")]
[assembly: LuaClass(typeof(PackageItem), "__tostring", "owner", "type", "id", "name", "width", "height", "exported", "ownerExists")]
[assembly: LuaClass(typeof(UiTexture), "New", "__tostring", "nativeTexture", "uvRect", "width", "height", "isAlive")]
[assembly: LuaClass(typeof(FontRegistry), "Get", "defaultFontName", StaticLib = true)]

// Events.
[assembly: LuaClass(typeof(EventListener), "Add", "Remove", "Set", "Clear", "Call", "BubbleCall", "__tostring", "owner", "type", "isEmpty")]
[assembly: LuaClass(typeof(EventContext), "StopPropagation", "PreventDefault", "__tostring",
    "type", "sender", "initiator", "data", "inputEvent", "isDefaultPrevented")]
[assembly: LuaClass(typeof(InputEvent), "__tostring", "position", "touchId", "button", "keyCode", "character", "clickCount", "shift", "ctrl")]

// Controllers, transitions, tweens and paths.
[assembly: LuaClass(typeof(Controller),
    "AddPage", "HasPage", "GetPageName", "GetPageId", "SetSelectedIndex", "New", "__tostring",
    "name", "parent", "pageCount", "previousIndex", "selectedIndex", "selectedPage", "selectedPageId", "onChanged")]
[assembly: LuaClass(typeof(Transition), "Play", "Stop", "ApplyAt", "AddLabel", "SetHook", "New", "__tostring", "name", "owner", "playing", "totalDuration", "autoPlay")]
[assembly: LuaClass(typeof(Tween),
    "To", "Move", "Along", "Fade", "Scale", "DelayedCall", "IsTweening", "Kill", "KillAll", "activeCount", StaticLib = true)]
[assembly: LuaClass(typeof(Tweener),
    "SetEase", "SetCustomEase", "SetDelay", "SetDuration", "SetRepeat", "SetTimeScale", "SetTarget", "SetPath", "SetPaused", "OnUpdate",
    "OnStart", "OnComplete", "Kill", "__tostring",
    "Target", "startValue", "endValue", "currentValue", "normalizedTime", "isCompleted", "isKilled", "totalDuration")]
[assembly: LuaClass(typeof(MotionPath), "Straight", "CatmullRom", "Bezier", "GetPointAt", "__tostring", "length")]

// Relations, text formats and the enumerations the members above take.
[assembly: LuaClass(typeof(Relations), "Add", "Remove", "ClearFor", "ClearAll", "__tostring", "count")]
[assembly: LuaClass(typeof(TextFormat), "Clone", "CopyFrom", "New", "__tostring",
    "font", "size", "color", "lineSpacing", "letterSpacing", "bold", "underline", "italic", "align", "verticalAlign", "outline")]
[assembly: LuaClass(typeof(RelationType))]
[assembly: LuaClass(typeof(EaseType))]
[assembly: LuaClass(typeof(GraphShape))]
[assembly: LuaClass(typeof(AlignType))]
[assembly: LuaClass(typeof(VertAlignType))]
[assembly: LuaClass(typeof(FillMode))]
[assembly: LuaClass(typeof(ListLayout))]
[assembly: LuaClass(typeof(AutoSizeType))]

[assembly: LuaCallback(typeof(EventCallback0))]
[assembly: LuaCallback(typeof(EventCallback1))]
[assembly: LuaCallback(typeof(ListItemRenderer))]
[assembly: LuaCallback(typeof(ListItemProvider))]
[assembly: LuaCallback(typeof(CreateObjectCallback))]
[assembly: LuaCallback(typeof(TweenCallback))]
[assembly: LuaCallback(typeof(TweenCallback1))]
[assembly: LuaCallback(typeof(EaseFunction))]
[assembly: LuaCallback(typeof(Transition.PlayCompleteCallback))]
[assembly: LuaCallback(typeof(Transition.TransitionHook))]
