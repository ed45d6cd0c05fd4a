/*
 * Names one concrete binder class per widget type, with no code of its own. UIPanel gathers them
 * through their common base IBinder, and the inherited UIBinder code stores bindUI in the Lua
 * table under bindID, then overwrites that entry with null on unbinding.
 */
using Engine.UI;

public class UIAnimatorBinder : UIBinder<Animator>;

public class UIButtonBinder : UIBinder<Button>;

public class UIDropdownBinder : UIBinder<Dropdown>;

public class UIImageBinder : UIBinder<Image>;

public class UIInputFieldBinder : UIBinder<InputField>;

public class UIMaskBinder : UIBinder<Mask>;

public class UITextureImageBinder : UIBinder<RawImage>;

public class UIRectClipBinder : UIBinder<RectMask2D>;

public class UILayoutRectBinder : UIBinder<RectTransform>;

public class UIScrollbarBinder : UIBinder<Scrollbar>;

public class UIScrollViewBinder : UIBinder<ScrollRect>;

public class UISliderBinder : UIBinder<Slider>;

public class UITextBinder : UIBinder<Text>;

public class UIRichTextBinder : UIBinder<RichText>;

public class UIToggleBinder : UIBinder<Toggle>;

public class UIToggleGroupBinder : UIBinder<ToggleGroup>;

public class UITransformBinder : UIBinder<Transform>;
