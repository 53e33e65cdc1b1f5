namespace Vantorelle.CaseService;
