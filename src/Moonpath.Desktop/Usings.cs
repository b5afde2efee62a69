global using Moonpath.Engine;
global using Moonpath.Core;
global using Moonpath.Data;
global using Moonpath.Presentation;
global using Moonpath.UI;
global using Moonpath.Protocol;
global using Moonpath.UI.Panels;
global using Moonpath.App;
