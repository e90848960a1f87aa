#!/usr/bin/env python3
"""Writes content/scenes/Consent.json, the first scene of the build list.

It holds the channel SDK's message receiver, the privacy consent screen over the service panel, the
information panel that the links of the texts open (kept across loads), and the native and icon ad
views on a canvas of their own (kept across loads). Run it after changing the layout here:

    python3 tools/make-consent-scene.py

New characters in a text here go into content/fonts/charset.txt too (then tools/make-font.py).
"""
import json
import os

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
OUT = os.path.join(ROOT, "content", "scenes", "Consent.json")

def rt(amin=(0.5,0.5), amax=None, pivot=(0.5,0.5), pos=(0,0), size=(100,100)):
    amax = amax or amin
    return {"type":"RectTransform","anchorMin":list(amin),"anchorMax":list(amax),"pivot":list(pivot),"anchoredPosition":list(pos),"sizeDelta":list(size)}
def stretch(): return rt((0,0),(1,1),(0.5,0.5),(0,0),(0,0))
def text(t, size=24, align="MiddleCenter", color="#FFFFFF", **kw):
    d={"type":"Text","text":t,"fontSize":size,"alignment":align,"color":color}; d.update(kw); return d
def img(color, **kw):
    d={"type":"Image","color":color}; d.update(kw); return d
def obj(name, comps, children=None, active=True):
    o={"name":name,"components":comps}
    if children: o["children"]=children
    if not active: o["active"]=False
    return o
def button(name, label, target, comp, method, pos, size=(300,64), color="#E86A33", arg=None, amin=(0.5,0.5), fsize=26, active=True, pivot=(0.5,0.5), amax=None):
    b={"type":"Button","target":target,"component":comp,"method":method}
    if arg is not None: b["argument"]=arg
    return obj(name,[rt(amin,amax or amin,pivot,pos,size), img(color, roundness=0.4), b],
               [obj("Label",[stretch(), text(label,fsize)])], active)

intro = ("欢迎来到 Velna Rider! 开始之前, 请阅读本说明。\n"
  "电脑版不收集能识别您身份的信息, 进度只保存在您的电脑上, 不向任何地方发送数据。\n"
  "请阅读<link=第三方共享个人信息清单>《第三方共享个人信息清单》</link>、<link=个人信息收集>《个人信息收集清单》</link>和<link=权限清单>《权限清单》</link>, "
  "或点击上方的按钮查看完整说明。点击\"同意并继续\"即表示您已阅读并同意。\n\n"
  "Welcome to Velna Rider. The desktop edition collects nothing that identifies you, keeps your progress on your own computer and sends nothing anywhere. "
  "Read <link=第三方共享个人信息清单>the sharing list</link>, <link=个人信息收集>the collection list</link> and <link=权限清单>the permission list</link>, "
  "or the documents above. \"同意并继续\" (Agree) means you have read and accept them.")

scene = {"format":1,"objects":[
 {"name":"ClientIdeMessage","components":[{"type":"ClientIdeMessage"}]},
 {"name":"Main Camera","position":[0,2,-6],"components":[{"type":"Camera","fieldOfView":55,"farClip":200,"backgroundColor":"#1B2530"}]},
 # Service panel beneath the consent screen.
 obj("Service",[{"type":"Canvas","referenceResolution":[1280,720],"match":1,"sortOrder":0},
   {"type":"ADEvent","Email":"Service/Mail","MoreGame":"Service/More","YsclBtn":"Service/Privacy","ShowLogout":"Service/Logout"},
   {"type":"MyADEvent"}, {"type":"KeyboardNavigation","firstSelected":"Service/Play"}],[
   obj("Background",[stretch(), img("#1B2530", raycastTarget=False)]),
   obj("Title",[rt((0.5,1),(0.5,1),(0.5,1),(0,-50),(900,100)), text("Velna Rider",80)]),
   obj("Subtitle",[rt((0.5,1),(0.5,1),(0.5,1),(0,-150),(900,40)), text("骑行 24 关 · 自由骑行  ·  24 levels and a free ride",26,color="#C8D2DC")]),
   button("Play","开始游戏  Play","Service","ADEvent","PlayGame",(0,110),(420,76),fsize=34),
   button("Coins","看视频领 200 金币  +200 coins","Service","ADEvent","AddCoin",(0,20),(420,64),color="#3A7D44",fsize=24),
   button("More","更多精彩  More games","Service","ADEvent","More",(-170,-70),(320,56),color="#3B5B7A",fsize=22),
   button("Privacy","隐私政策  Privacy policy","Service","ADEvent","yinsi",(170,-70),(320,56),color="#3B5B7A",fsize=22),
   button("Logout","注销  Log out","Service","ADEvent","Logout",(-170,-140),(320,56),color="#7A3B3B",fsize=22),
   button("Quit","退出游戏  Quit","Service","ADEvent","Quit",(170,-140),(320,56),color="#555C66",fsize=22),
   obj("Mail",[rt((0.5,0),(0.5,0),(0.5,0),(0,30),(900,36)), text("客服邮箱:",22,color="#C8D2DC")]),
   obj("AdIcon",[rt((1,1),(1,1),(1,1),(-24,-24),(96,96)), img("#F2C14E", roundness=0.3), {"type":"Button","target":"Service","component":"MyADEvent","method":"RandAd"}, {"type":"AdShowIcon"}],
       [obj("Label",[stretch(), text("广告\nAd",22,color="#1B2530")])]),
 ]),
 # The consent screen over it.
 obj("Consent",[{"type":"Canvas","referenceResolution":[1280,720],"match":1,"sortOrder":10},
   {"type":"JPrivacyPolicy","第三方Txt":"privacy/doc-third-party.txt","个人信息搜集Txt":"privacy/doc-collection.txt","权限清单Txt":"privacy/doc-permissions.txt","content":"Consent/Panel/Scroll/Content","closeDocument":"Consent/Panel/CloseDocument"},
   # Esc or the pad's B closes a document shown in place of the welcome text before it leaves.
   {"type":"KeyboardNavigation","firstSelected":"Consent/Panel/Agree","backButtons":["Consent/Panel/CloseDocument"]}],[
   obj("Backdrop",[stretch(), img("#000000C8")]),
   # The panel and its rows take shares of the width, so the screen also fits a window held upright.
   obj("Panel",[rt((0.08,0.5),(0.92,0.5),(0.5,0.5),(0,0),(0,660)), img("#232A33", roundness=0.06)],[
     obj("Title",[rt((0,1),(1,1),(0.5,1),(0,-22),(-40,52)), text("用户协议与隐私政策  Privacy policy",36)]),
     button("Sharing","第三方共享  Sharing","Consent","JPrivacyPolicy","ShowInfo",(0,-112),(0,50),color="#3B5B7A",arg="第三方",amin=(0.02,1),amax=(0.32,1),fsize=22),
     button("Collection","个人信息收集  Collection","Consent","JPrivacyPolicy","ShowInfo",(0,-112),(0,50),color="#3B5B7A",arg="个人信息搜集",amin=(0.35,1),amax=(0.65,1),fsize=22),
     button("Permissions","权限说明  Permissions","Consent","JPrivacyPolicy","ShowInfo",(0,-112),(0,50),color="#3B5B7A",arg="权限清单",amin=(0.68,1),amax=(0.98,1),fsize=22),
     obj("Scroll",[rt((0,0.5),(1,0.5),(0.5,0.5),(0,-10),(-80,380)), img("#161B21", raycastTarget=True), {"type":"ScrollRect","content":"Consent/Panel/Scroll/Content"}],[
       obj("Content",[rt((0,1),(1,1),(0,1),(16,-12),(-32,0)), text(intro,22,align="UpperLeft",color="#E6EAEE",links=True,lineSpacing=1.35),
         {"type":"LinkText","target":"InfoPanel","component":"InfoLink","method":"OnclickLink"}]),
     ]),
     # Shown while a document is on display, in the gap below it: back to the welcome text.
     button("CloseDocument","关闭 Close","Consent","JPrivacyPolicy","CloseDocument",(-40,100),(150,44),color="#7A3B3B",amin=(1,0),fsize=20,pivot=(1,0.5),active=False),
     button("Disagree","不同意  Disagree","Consent","JPrivacyPolicy","onExit",(0,40),(0,60),color="#555C66",amin=(0.02,0),amax=(0.32,0),fsize=24),
     button("FullPolicy","隐私政策全文  Full policy","Consent","JPrivacyPolicy","showPP",(0,40),(0,60),color="#3B5B7A",amin=(0.35,0),amax=(0.65,0),fsize=24),
     button("Agree","同意并继续  Agree","Consent","JPrivacyPolicy","onEnter",(0,40),(0,60),amin=(0.68,0),amax=(0.98,0),fsize=24),
   ]),
 ]),
 # The information panel: opened by links, kept across loads.
 obj("InfoPanel",[{"type":"Canvas","referenceResolution":[1280,720],"match":1,"sortOrder":20},
   {"type":"ShowInfo","BaseView":"InfoPanel/Base","_Scroll":"InfoPanel/Base/Panel/Scroll","title":"InfoPanel/Base/Panel/Title",
    "个人信息清单":"privacy/list-collection.txt","第三方信息清单":"privacy/list-sharing.txt","权限清单":"privacy/list-permissions.txt"},
   {"type":"InfoLink"}, {"type":"KeyboardNavigation","backButtons":["InfoPanel/Base/Panel/Close"]}],[
   obj("Base",[stretch(), img("#000000B0")],[
     obj("Panel",[rt((0.1,0.5),(0.9,0.5),(0.5,0.5),(0,0),(0,640)), img("#F4F1EA", roundness=0.05)],[
       obj("Title",[rt((0,1),(1,1),(0.5,1),(0,-20),(-360,50)), text("",34,color="#1B2530")]),
       obj("Scroll",[rt((0,0.5),(1,0.5),(0.5,0.5),(0,-16),(-60,480)), img("#FFFFFF", raycastTarget=True), {"type":"ScrollRect","content":"InfoPanel/Base/Panel/Scroll/Body"}],[
         obj("Body",[rt((0,1),(1,1),(0,1),(16,-12),(-32,0)), text("",21,align="UpperLeft",color="#24303A",lineSpacing=1.3)]),
       ]),
       button("Close","关闭 Close","InfoPanel","ShowInfo","Close",(-16,-16),(150,50),color="#7A3B3B",amin=(1,1),fsize=20,pivot=(1,1)),
     ]),
   ]),
 ]),
]}

def click(method, target="AdViews/Native"):
    return {"type":"Button","target":target,"component":"ADCanvasInfo" if target.endswith("Native") else "ADCanvasIconInfo","method":method}
N="AdViews/Native"; I="AdViews/Icon"
native = obj("Native",[stretch(), {"type":"ADCanvasInfo",
   "NativeAd":N+"/NativeAd","AdImageGroup":N+"/NativeAd/ImageGroup","AdImage":N+"/NativeAd/ImageGroup/Image",
   "AdTextGroup":N+"/NativeAd/TextGroup","AdSmallGroup":N+"/NativeAd/SmallGroup","AdSmallImage":N+"/NativeAd/SmallGroup/Image",
   "AdThreeGroup":N+"/NativeAd/ThreeGroup","AdThreeImages":[N+"/NativeAd/ThreeGroup/One",N+"/NativeAd/ThreeGroup/Two",N+"/NativeAd/ThreeGroup/Three"],
   "AdVideoGroup":N+"/NativeAd/VideoGroup","Advideo":N+"/NativeAd/VideoGroup/Video",
   "AdCloseBtn":N+"/NativeAd/CloseArea","AdCloseIcon":N+"/NativeAd/CloseArea/Icon",
   "AdBtn":N+"/NativeAd/Action","AdBtnText":N+"/NativeAd/Action/Label","AdSourceText":N+"/NativeAd/TextGroup/Source","AdTitle":N+"/NativeAd/TextGroup/Title"}],[
  obj("NativeAd",[rt(size=(560,430)), img("#FFFFFF", roundness=0.04)],[
    obj("Tag",[rt((0,1),(0,1),(0,1),(10,-8),(84,26)), img("#00000080", roundness=0.5, raycastTarget=False)],[obj("Label",[stretch(), text("广告 Ad",16)])]),
    obj("Placeholder",[rt((0.5,1),(0.5,1),(0.5,1),(0,-40),(520,250)), img("#EEF1F4", raycastTarget=False)],[
      obj("Label",[stretch(), text("Velna Games",40,color="#C5CCD3")])]),
    obj("ImageGroup",[rt((0.5,1),(0.5,1),(0.5,1),(0,-40),(520,250)), click("clickNativeBtn")],[
      obj("Image",[stretch(), img("#D9DEE3", preserveAspect=True)])], active=False),
    obj("VideoGroup",[rt((0.5,1),(0.5,1),(0.5,1),(0,-40),(520,250)), click("clickNativeBtn")],[
      obj("Video",[stretch(), img("#D9DEE3", preserveAspect=True)]),
      obj("Play",[rt(size=(90,90)), img("#00000090", roundness=1, raycastTarget=False)],[obj("Label",[stretch(), text("视频",24)])])], active=False),
    obj("SmallGroup",[rt((0.5,1),(0.5,1),(0.5,1),(0,-55),(290,220)), click("clickNativeBtn")],[
      obj("Image",[stretch(), img("#D9DEE3", preserveAspect=True)])], active=False),
    obj("ThreeGroup",[rt((0.5,1),(0.5,1),(0.5,1),(0,-40),(520,250)), img("#FFFFFF40"), click("clickNativeBtn")],[
      obj("One",[rt((0,0.5),(0,0.5),(0,0.5),(6,0),(164,164)), img("#D9DEE3", preserveAspect=True)]),
      obj("Two",[rt((0.5,0.5),(0.5,0.5),(0.5,0.5),(0,0),(164,164)), img("#D9DEE3", preserveAspect=True)]),
      obj("Three",[rt((1,0.5),(1,0.5),(1,0.5),(-6,0),(164,164)), img("#D9DEE3", preserveAspect=True)])], active=False),
    obj("TextGroup",[rt((0,0),(0,0),(0,0),(20,16),(330,110)), img("#FFFFFF00"), click("clickNativeTextGroup")],[
      obj("Title",[rt((0,1),(1,1),(0,1),(0,0),(0,56)), text("",24,align="UpperLeft",color="#1B2530")]),
      obj("Source",[rt((0,0),(1,0),(0,0),(0,0),(0,34)), text("",20,align="LowerLeft",color="#66707A")])]),
    obj("Action",[rt((1,0),(1,0),(1,0),(-20,24),(170,56)), img("#E86A33", roundness=0.5), click("onNativeDownload")],[
      obj("Label",[stretch(), text("",24)])]),
    obj("CloseArea",[rt((1,1),(1,1),(1,1),(0,0),(48,48)), img("#00FFFF00"), click("clickNativeCloseBg")],[
      obj("Icon",[rt(size=(32,32)), img("#00000099", roundness=1), click("onNativeClose")],[obj("Label",[stretch(), text("X",20)])])]),
  ], active=False)])
icon = obj("Icon",[stretch(), {"type":"ADCanvasIconInfo",
   "Icon_NativeGroup":I+"/Group","Icon_miniAD":I+"/Group/Mini","Icon_miniAdImage":I+"/Group/Mini/Image",
   "Icon_miniAdCloseBtn":I+"/Group/Mini/CloseArea","Icon_miniAdCloseIcon":I+"/Group/Mini/CloseArea/Icon",
   "Icon_NativeAd":I+"/Group/Native","Icon_AdImageGroup":I+"/Group/Native/ImageGroup","Icon_AdImage":I+"/Group/Native/ImageGroup/Image",
   "Icon_AdTextGroup":I+"/Group/Native/TextGroup","Icon_AdSmallGroup":I+"/Group/Native/SmallGroup","Icon_AdSmallImage":I+"/Group/Native/SmallGroup/Image",
   "Icon_AdThreeGroup":I+"/Group/Native/ThreeGroup","Icon_AdThreeImages":[I+"/Group/Native/ThreeGroup/One"],
   "Icon_AdVideoGroup":I+"/Group/Native/VideoGroup","Icon_Advideo":I+"/Group/Native/VideoGroup/Video",
   "Icon_AdCloseBtn":I+"/Group/Native/CloseArea","Icon_AdCloseIcon":I+"/Group/Native/CloseArea/Icon",
   "Icon_AdSourceText":I+"/Group/Native/TextGroup/Source","Icon_AdTitle":I+"/Group/Native/TextGroup/Title"}],[
  obj("Group",[stretch()],[
    obj("Mini",[rt(size=(120,120)), img("#FFFFFF", roundness=0.2), click("clickNativeBtn",I)],[
      obj("Image",[rt(size=(108,108)), img("#D9DEE3", preserveAspect=True, raycastTarget=False)]),
      obj("Tag",[rt((0,0),(0,0),(0,0),(4,4),(62,22)), img("#00000080", roundness=0.5, raycastTarget=False)],[obj("Label",[stretch(), text("广告 Ad",14)])]),
      obj("CloseArea",[rt((1,1),(1,1),(1,1),(0,0),(28,28)), img("#00FFFF00"), click("clickNativeCloseBg",I)],[
        obj("Icon",[rt(size=(24,24)), img("#00000099", roundness=1), click("onNativeClose",I)],[obj("Label",[stretch(), text("X",14)])])])], active=False),
    obj("Native",[rt(size=(420,150)), img("#FFFFFF", roundness=0.1)],[
      obj("ImageGroup",[rt((0,0.5),(0,0.5),(0,0.5),(10,0),(180,130)), click("clickNativeBtn",I)],[obj("Image",[stretch(), img("#D9DEE3", preserveAspect=True)])], active=False),
      obj("SmallGroup",[rt((0,0.5),(0,0.5),(0,0.5),(10,0),(180,130)), click("clickNativeBtn",I)],[obj("Image",[stretch(), img("#D9DEE3", preserveAspect=True)])], active=False),
      obj("ThreeGroup",[rt((0,0.5),(0,0.5),(0,0.5),(10,0),(180,130)), click("clickNativeBtn",I)],[obj("One",[stretch(), img("#D9DEE3", preserveAspect=True)])], active=False),
      obj("VideoGroup",[rt((0,0.5),(0,0.5),(0,0.5),(10,0),(180,130)), click("clickNativeBtn",I)],[obj("Video",[stretch(), img("#D9DEE3", preserveAspect=True)])], active=False),
      obj("TextGroup",[rt((1,0.5),(1,0.5),(1,0.5),(-14,0),(210,120)), img("#FFFFFF00"), click("clickNativeTextGroup",I)],[
        obj("Title",[rt((0,1),(1,1),(0,1),(0,0),(0,70)), text("",22,align="UpperLeft",color="#1B2530")]),
        obj("Source",[rt((0,0),(1,0),(0,0),(0,0),(0,30)), text("",18,align="LowerLeft",color="#66707A")])]),
      obj("CloseArea",[rt((1,1),(1,1),(1,1),(0,0),(32,32)), img("#00FFFF00"), click("clickNativeCloseBg",I)],[
        obj("Icon",[rt(size=(26,26)), img("#00000099", roundness=1), click("onNativeClose",I)],[obj("Label",[stretch(), text("X",16)])])])], active=False),
  ], active=False)])
# Esc or the pad's B closes a shown ad; the arrow keys reach its buttons. The focus starts on the
# close button, so that Enter pressed on the screen beneath closes the ad rather than clicking it.
scene["objects"].append(obj("AdViews",[{"type":"Canvas","referenceResolution":[1024,576],"match":1,"sortOrder":500},{"type":"AdViewHost"},
   {"type":"KeyboardNavigation","startOnBack":True,"backButtons":[N+"/NativeAd/CloseArea/Icon",I+"/Group/Native/CloseArea/Icon",I+"/Group/Mini/CloseArea/Icon"]}],[native, icon]))

with open(OUT, "w", encoding="utf-8") as f:
    f.write("// The first scene: the SDK receiver, the privacy consent screen over the service panel, the\n"
            "// information panel that links open, and the native ad views (kept across loads).\n"
            "// Written by tools/make-consent-scene.py: change it there.\n")
    f.write(json.dumps(scene, ensure_ascii=False, indent=1))
    f.write("\n")
print("make-consent-scene: " + OUT)
