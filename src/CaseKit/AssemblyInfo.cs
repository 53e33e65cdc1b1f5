namespace Vantorelle.CaseKit;
